using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>
/// Reports portrait and landscape from the screen's shape: once at start, then once per change. A square screen
/// changes nothing; at start it counts as landscape (at least as wide as high). The one rule of the orientation.
/// </summary>
public sealed class RotateScript : Component, IIdleCheck
{
    public RotateScript(DeviceScreen screen) => Screen = screen ?? throw new ArgumentNullException(nameof(screen));

    public DeviceScreen Screen { get; }

    /// <summary>The argument is true for landscape.</summary>
    public event Action<bool>? OnRotate;

    /// <summary>The state last reported.</summary>
    public bool Landscape { get; private set; }

    public bool Reported { get; private set; }

    public static bool IsLandscape(DeviceScreen screen) => screen?.Width > screen?.Height;

    public static bool IsPortrait(DeviceScreen screen) => screen?.Width < screen?.Height;

    public static bool IsSquare(DeviceScreen screen) => screen?.Width == screen?.Height;

    /// <summary>The screen's shape differs from the state last reported.</summary>
    public bool Differs => !Reported || (Landscape ? IsPortrait(Screen) : IsLandscape(Screen));

    public bool IsIdle => !Differs;

    /// <summary>Reports the shape when it changed, or at once the first time; true when it reported.</summary>
    public bool Follow()
    {
        if (!Differs)
        {
            return false;
        }

        Landscape = Reported ? !Landscape : !IsPortrait(Screen);
        Reported = true;
        OnRotate?.Invoke(Landscape);
        return true;
    }

    protected internal override void Start() => Follow();

    protected internal override void Update() => Follow();
}
