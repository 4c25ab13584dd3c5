using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using KinChart.Desktop.Hosting;
using KinChart.Platform;

namespace KinChart.Desktop;

public sealed class App : Application
{
    public override void Initialize() => AvaloniaXamlLoader.Load(this);

    public override void OnFrameworkInitializationCompleted()
    {
        UnhandledExceptions.InstallDispatcher();
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            var host = new SceneHost(new SystemClock(), new DesktopLifetime(desktop), BundledFonts.LoadCanvasFonts());
            host.ShowSampleFamily();
            desktop.MainWindow = new MainWindow(host);
            desktop.Exit += (_, _) => host.Dispose();
        }

        base.OnFrameworkInitializationCompleted();
    }
}
