namespace KinChart.Platform;

/// <summary>Facts about the screen and the app that the system asks its host for.</summary>
public interface IDeviceInfo
{
    /// <summary>The view's size in physical pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Physical pixels per device-independent pixel.</summary>
    double Scaling { get; }

    /// <summary>Dots per inch of the screen (96 × scaling on the desktop).</summary>
    double Dpi => 96 * Scaling;

    /// <summary>Landscape when the view is at least as wide as it is high.</summary>
    bool IsLandscape => ScreenWidth >= ScreenHeight;

    /// <summary>Whether the screen follows the device's turning; a desktop window always counts as following it.</summary>
    bool AutoRotation => true;

    bool IsFullScreen { get; set; }

    int TargetFrameRate { get; set; }

    SystemLanguage SystemLanguage { get; }

    string AppVersion { get; }

    string PackageIdentifier { get; }

    string PlatformName { get; }
}
