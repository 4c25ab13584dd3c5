using Avalonia.Threading;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>Reports every unhandled exception, on any thread, to the log as an exception; the catcher ends the app.</summary>
public static class UnhandledExceptions
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Log.Exception(ex);
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Exception(e.Exception);
            e.SetObserved();
        };
    }

    /// <summary>The interface thread's exceptions: logged, and left to the catcher to end the app in order.</summary>
    public static void InstallDispatcher()
    {
        Dispatcher.UIThread.UnhandledException += (_, e) =>
        {
            Log.Exception(e.Exception);
            e.Handled = true;
        };
    }
}
