using System.Globalization;
using Avalonia;
using KinChart.Desktop.Hosting;
using KinChart.Platform;

namespace KinChart.Desktop;

internal static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        // Sorting, case rules and number forms follow the desktop's language for the whole run.
        var culture = SceneExtension.GetCurrentCultureInfo();
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;

        UnhandledExceptions.Install();
        return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
    }

    /// <summary>The platform wired by hand: X11 with GLX or software rendering, Skia, HarfBuzz shaping, our fonts.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UseX11()
            .With(new X11PlatformOptions { RenderingMode = [X11RenderingMode.Glx, X11RenderingMode.Software], UseRetainedFramebuffer = true })
            .UseSkia()
            .UseHarfBuzz()
            .UseBundledFonts();
}
