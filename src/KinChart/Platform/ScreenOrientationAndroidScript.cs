namespace KinChart.Platform;

/// <summary>
/// Follows the system's automatic-rotation switch. A desktop window turns with its shape and the switch counts as
/// on, so the permissions stay as the app was made with.
/// </summary>
public sealed class ScreenOrientationAndroidScript
{
    public bool autorotateToPortrait { get; private set; } = true;

    public bool autorotateToPortraitUpsideDown { get; private set; } = true;

    public bool autorotateToLandscapeLeft { get; private set; } = true;

    public bool autorotateToLandscapeRight { get; private set; } = true;

    /// <summary>At creation and whenever the app regains the focus: nothing to follow on the desktop.</summary>
    public void UpdateAutoRotationSettings()
    {
    }
}
