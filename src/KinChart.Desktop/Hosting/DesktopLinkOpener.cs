/*
 * Hands an address to the window's launcher and turns a missing window, a refusal or a listed
 * exception into a logged false; other exceptions reach the caller.
 */
using Avalonia.Controls;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>Opens web addresses and local pages in the system browser.</summary>
public sealed class DesktopLinkOpener(Func<TopLevel?> topLevel) : ILinkOpener
{
    public async Task<bool> Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        // Asked anew at each call, so the window may come later than this object.
        if (topLevel()?.Launcher is not { } launcher)
        {
            Log.Warning($"No browser to open {address}");
            return false;
        }

        try
        {
            if (await launcher.LaunchUriAsync(address).ConfigureAwait(true))
            {
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warning($"Opening {address} failed: {e.Message}");
            return false;
        }

        // Reached only when the launcher answered false without throwing.
        Log.Warning($"The system did not open {address}");
        return false;
    }
}
