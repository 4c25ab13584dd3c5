using System.Runtime.InteropServices;
using Avalonia;
using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Markup.Xaml;
using KinChart.Desktop.Hosting;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Desktop;

public sealed class App : Application
{
    /// <summary>The exit code of a start that could not use the data folder.</summary>
    public const int ExitDataFolderFailed = 2;

    private PosixSignalRegistration[] _signals = [];

    public override void Initialize()
    {
        FrameTrace.Mark("toolkit");
        AvaloniaXamlLoader.Load(this);
    }

    public override void OnFrameworkInitializationCompleted()
    {
        UnhandledExceptions.InstallDispatcher();
        if (ApplicationLifetime is IClassicDesktopStyleApplicationLifetime desktop)
        {
            // Two copies writing the same trees would lose changes: only the first one may run. A data folder that
            // cannot be made or locked is told, and the app ends with a failure code without touching any tree. A second
            // start with archives hands them to the first through its inbox and ends without a word.
            var archives = desktop.Args ?? [];
            var start = DataFolderStart.Open(AppFolders.PersistentData);
            if (start.Lock is not { } instance)
            {
                if (start.Failed)
                {
                    desktop.MainWindow = new DataFolderFailedWindow(start);
                    desktop.Exit += (_, e) => e.ApplicationExitCode = ExitDataFolderFailed;
                }
                else
                {
                    UserDataScript.Configure(AppFolders.PersistentData, AppFolders.Cache);
                    if (DesktopArchives.PutInInbox(archives) > 0)
                    {
                        Avalonia.Threading.Dispatcher.UIThread.Post(() => desktop.Shutdown());
                    }
                    else
                    {
                        desktop.MainWindow = new AlreadyRunningWindow();
                    }
                }

                base.OnFrameworkInitializationCompleted();
                return;
            }

            UserDataScript.Configure(AppFolders.PersistentData, AppFolders.Cache);
            var host = new SceneHost(new SystemClock(), new DesktopLifetime(desktop), BundledFonts.LoadCanvasFonts(),
                JsonSettingsStore.OpenDefault(), AppConfig.Load(Path.Combine(AppContext.BaseDirectory, AppConfig.FileName)),
                new DesktopLinkOpener(() => desktop.MainWindow));

            // A pass over a large tree goes on over a few frames rather than holding one up.
            host.Manager.PassSeconds = ManagerScript.WindowPassSeconds;
            FrameTrace.Mark("scene");
            var window = new MainWindow(host);
            FrameTrace.Mark("window");
            desktop.MainWindow = window;
            window.Archives?.WatchInbox();
            DesktopArchives.PutInInbox(archives);
            var trim = new QuietTrim();

            // A session ending (SIGTERM, SIGINT) closes the window as the user would, so the options are written too.
            _signals =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            ];
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                Avalonia.Threading.Dispatcher.UIThread.Post(() => desktop.Shutdown());
            }

            desktop.Exit += (_, _) =>
            {
                foreach (var signal in _signals)
                {
                    signal.Dispose();
                }

                trim.Dispose();
                host.Dispose();
                instance.Dispose();
            };
        }

        base.OnFrameworkInitializationCompleted();
    }
}
