/*
 * Reads size, scaling and full-screen state from the window and view at each call, so a resize
 * needs no update here.
 */
using System.Reflection;
using Avalonia.Controls;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>Device facts read off the main window.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly Window _window;
    private readonly Control _view;

    public DesktopDeviceInfo(Window window, Control view)
    {
        _window = window;
        _view = view;
    }

    /// <summary>
    /// Bounds are in device-independent units, so the scaling turns them into physical pixels: 1280
    /// wide at 1.5 gives 1920.
    /// </summary>
    public int ScreenWidth => (int)Math.Round(_view.Bounds.Width * Scaling);

    public int ScreenHeight => (int)Math.Round(_view.Bounds.Height * Scaling);

    public double Scaling => _window.RenderScaling;

    public bool IsFullScreen
    {
        get => _window.WindowState == WindowState.FullScreen;
        set => _window.WindowState = value ? WindowState.FullScreen : WindowState.Normal;
    }

    /// <summary>The frame driver never runs faster than 60 frames a second.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public SystemLanguage SystemLanguage => SceneExtension.SystemLanguage;

    /// <summary>
    /// Cuts build metadata at the plus, so "1.4.0+abc" gives "1.4.0"; without the attribute the
    /// chain is null and the fallback applies.
    /// </summary>
    public string AppVersion =>
        typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            .Split('+')[0] ?? "0.0.0";

    public string PackageIdentifier => "com.vennick.kinchart";

    /// <summary>
    /// Linux is named separately because the platform enum would say "Unix" there.
    /// </summary>
    public string PlatformName => OperatingSystem.IsLinux() ? "Linux" : Environment.OSVersion.Platform.ToString();
}
