using Avalonia;
using Avalonia.Headless;
using KinChart.Desktop.Hosting;

[assembly: AvaloniaTestApplication(typeof(KinChart.Desktop.Tests.TestAppBuilder))]

namespace KinChart.Desktop.Tests;

/// <summary>The app on the headless platform, drawing with Skia so frames can be looked at.</summary>
public static class TestAppBuilder
{
    public static AppBuilder BuildAvaloniaApp() =>
        AppBuilder.Configure<App>()
            .UseSkia()
            .UseHarfBuzz()
            .UseHeadless(new AvaloniaHeadlessPlatformOptions { UseHeadlessDrawing = false })
            .UseBundledFonts();
}
