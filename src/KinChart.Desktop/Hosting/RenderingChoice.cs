using System.Runtime.InteropServices;
using Avalonia;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// GLX only where the X server can render on a graphics card. Without one (a virtual screen, a remote server) GLX is
/// Mesa's software renderer, which Avalonia tries, refuses and falls back from; trying it still loads the renderer's
/// compiler into the process for good, some 60 MB, so such a server is drawn in software from the start.
/// </summary>
internal static class RenderingChoice
{
    // What a server that renders on a card offers: Mesa's direct rendering (DRI3, or DRI2 on older servers) or the
    // vendor's own GLX.
    private static readonly string[] CardExtensions = ["DRI3", "DRI2", "NV-GLX"];

    public static IReadOnlyList<X11RenderingMode> Modes() =>
        ServerRendersOnACard() is false ? [X11RenderingMode.Software] : [X11RenderingMode.Glx, X11RenderingMode.Software];

    /// <summary>Whether the display's server offers any card extension; null when the display cannot be asked.</summary>
    internal static bool? ServerRendersOnACard()
    {
        try
        {
            // Before any other Xlib call, as Avalonia's own windows need it.
            _ = XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                return CardExtensions.Any(name => XQueryExtension(display, name, out _, out _, out _));
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
