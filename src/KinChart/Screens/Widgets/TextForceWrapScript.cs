namespace KinChart.Screens.Widgets;

/// <summary>Gives a text its overflow modes again on the frame after it is shown or the app comes back.</summary>
public sealed class TextForceWrapScript(Action<bool, bool> apply)
{
    /// <summary>Wrap (true) or overflow horizontally.</summary>
    public bool HorizontalWrap { get; set; } = true;

    /// <summary>Truncate (true) or overflow vertically.</summary>
    public bool VerticalWrap { get; set; }

    public bool UpdateMode { get; private set; }

    public bool started { get; private set; }

    public void OnShown()
    {
        started = true;
        UpdateMode = true;
    }

    public void OnResume()
    {
        if (started)
        {
            UpdateMode = true;
        }
    }

    public void Update()
    {
        if (UpdateMode)
        {
            UpdateMode = false;
            apply(HorizontalWrap, VerticalWrap);
        }
    }
}
