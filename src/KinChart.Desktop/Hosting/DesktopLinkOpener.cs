using Avalonia.Controls;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>Opens web addresses and local pages in the system browser.</summary>
public sealed class DesktopLinkOpener(Func<TopLevel?> topLevel) : ILinkOpener
{
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (topLevel()?.Launcher is not { } launcher)
        {
            Log.Warning($"No browser to open {address}");
            return;
        }

        _ = OpenAsync(launcher, address);
    }

    private static async Task OpenAsync(Avalonia.Platform.Storage.ILauncher launcher, Uri address)
    {
        var opened = await launcher.LaunchUriAsync(address).ConfigureAwait(true);
        if (!opened)
        {
            Log.Warning($"The system did not open {address}");
        }
    }
}
