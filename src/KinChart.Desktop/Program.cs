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
        // A command runs without a window.
        if (args is [KinChart.Gedcom.GedcomCommand.Name, .. var rest])
        {
            return KinChart.Gedcom.GedcomCommand.Run(rest, Console.Out, Console.Error);
        }

        // Sorting, case rules and number forms follow the desktop's language for the whole run.
        var culture = SceneExtension.GetCurrentCultureInfo();
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.CurrentCulture = culture;

        UnhandledExceptions.Install();
        return BuildAvaloniaApp().StartWithClassicDesktopLifetime(args);
    }

    /// <summary>The platform wired by hand: X11 with GLX where the server renders on a card and software otherwise, Skia, HarfBuzz shaping, our fonts.</summary>
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UseX11()
            .With(new X11PlatformOptions
            {
                RenderingMode = RenderingChoice.Modes(),

                // Drawn in software, the window's pixels are kept from frame to frame instead of allocated anew for each.
                UseRetainedFramebuffer = true,
            })
            .UseSkia()
            .UseHarfBuzz()
            .UseBundledFonts();
}
