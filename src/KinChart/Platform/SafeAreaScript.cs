using System.Numerics;
using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>
/// Fits an interface panel into the screen's safe area through its anchors (fractions of the screen from the lower
/// left), and tells the space between the panel and each screen edge. A safe area with a value that is not a number
/// leaves the panel as it was.
/// </summary>
public sealed class SafeAreaScript : Component, IIdleCheck
{
    private (int, int, (float, float, float, float))? _seen;

    public SafeAreaScript(DeviceScreen screen) => Screen = screen ?? throw new ArgumentNullException(nameof(screen));

    public DeviceScreen Screen { get; }

    /// <summary>Objects switched on at start.</summary>
    public List<SceneObject> Objects { get; } = [];

    public Vector2 AnchorMin { get; private set; }

    public Vector2 AnchorMax { get; private set; } = Vector2.One;

    public Vector2 AnchoredPosition { get; private set; }

    public Vector2 SizeDelta { get; private set; }

    public Vector2 screenSize { get; private set; }

    public (float X, float Y, float Width, float Height) safeareaRect { get; private set; }

    public bool ApplySafeAreaFlag { get; private set; }

    /// <summary>The panel's width and height in pixels.</summary>
    public Vector2 Size
    {
        get
        {
            Fit();
            return ((AnchorMax - AnchorMin) * new Vector2(Screen.Width, Screen.Height)) + SizeDelta;
        }
    }

    public float MarginTop => Margin(Size.Y, AnchorMax.Y - AnchorMin.Y, 1f - AnchorMax.Y);

    public float MarginBottom => Margin(Size.Y, AnchorMax.Y - AnchorMin.Y, AnchorMin.Y);

    public float MarginLeft => Margin(Size.X, AnchorMax.X - AnchorMin.X, AnchorMin.X);

    public float MarginRight => Margin(Size.X, AnchorMax.X - AnchorMin.X, 1f - AnchorMax.X);

    /// <summary>Idle while the screen and its safe area are as the last look found them, fitted or refused.</summary>
    public bool IsIdle => _seen.Equals((Screen.Width, Screen.Height, Screen.SafeArea));

    private bool Changed =>
        Vector2.DistanceSquared(new Vector2(Screen.Width, Screen.Height), screenSize) >= 1e-10 || !Screen.SafeArea.Equals(safeareaRect);

    /// <summary>Fits the panel; unforced only when the screen or its safe area changed since the last fitting.</summary>
    public void ApplySafeArea(bool forced = false)
    {
        var (x, y, w, h) = Screen.SafeArea;
        var (W, H) = ((float)Screen.Width, (float)Screen.Height);
        _seen = (Screen.Width, Screen.Height, Screen.SafeArea);
        if (!forced && !Changed)
        {
            return;
        }

        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(w) || !float.IsFinite(h) || W <= 0 || H <= 0)
        {
            return;
        }

        if (h == H || StatusBarController.GetContentRect(Screen) == default)
        {
            StatusBarController.Hide();
        }
        else
        {
            StatusBarController.Show();
        }

        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        AnchorMin = new Vector2(x / W, y / H);
        AnchorMax = new Vector2((x + w) / W, (y + h) / H);
        screenSize = new Vector2(W, H);
        safeareaRect = (x, y, w, h);
        ApplySafeAreaFlag = true;
    }

    /// <summary>Back from the background: fit again whatever changed.</summary>
    public void OnForeground() => ApplySafeArea(true);

    protected internal override void Start()
    {
        foreach (var o in Objects)
        {
            if (!o.ActiveSelf)
            {
                o.SetActive(true);
            }
        }

        ApplySafeArea(true);
    }

    protected internal override void Update() => ApplySafeArea();

    private void Fit()
    {
        if (!ApplySafeAreaFlag)
        {
            ApplySafeArea();
        }
    }

    private static float Margin(float size, float span, float fraction) => span > 0 ? size / span * fraction : 0f;
}
