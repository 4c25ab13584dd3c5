using System.Globalization;
using System.Runtime;
using System.Runtime.CompilerServices;
using Avalonia;
using KinChart.Commands;
using KinChart.Desktop.Hosting;
using KinChart.Platform;

namespace KinChart.Desktop;

internal static class Program
{
    [STAThread]
    public static int Main(string[] args)
    {
        FrameTrace.Mark("main");
        // A command runs without a window, and without the toolkit loaded: its diagnostics would only crowd the one
        // line a failure writes.
        if (CommandLine.IsCommand(args))
        {
            // A command runs once and ends: the collector's work in the background, which keeps a window's frames
            // smooth, only costs it time (a tenth of a large conversion).
            GCSettings.LatencyMode = GCLatencyMode.Batch;
            Log.Writer = TextWriter.Null;
            return new CommandLine(CommandContext.ForApp(Console.Out, Console.Error)).Run(args);
        }

        // Files to take in are looked at before the window opens, so a mistyped name is told here and not lost.
        if (new CommandLine(CommandContext.ForApp(Console.Out, Console.Error)).CheckFilesToOpen(args) is var code and not CommandLine.Success)
        {
            return code;
        }

        return RunWindow(args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(string[] args)
    {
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
