using Avalonia.Controls.ApplicationLifetimes;
using Avalonia.Threading;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>Ends the desktop app from any thread.</summary>
public sealed class DesktopLifetime : IAppLifetime
{
    private readonly IClassicDesktopStyleApplicationLifetime? _desktop;

    public DesktopLifetime(IClassicDesktopStyleApplicationLifetime? desktop) => _desktop = desktop;

    /// <summary>Exit code after a quit caused by an error.</summary>
    public int ExitCode { get; init; } = 1;

    public void Quit()
    {
        if (_desktop is null)
        {
            Environment.Exit(ExitCode);
            return;
        }

        Dispatcher.UIThread.Post(() => _desktop.Shutdown(ExitCode));
    }
}
