using System.Runtime.InteropServices;
using Avalonia.Controls;
using Avalonia.Threading;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Tells when the X server unmaps the window and maps it again. A window manager unmaps a window on another desktop
/// without marking it minimised, so the toolkit's window state stays normal while nobody can see the window. The
/// watch has a connection of its own and a thread that sleeps in the server's event queue: it costs nothing while
/// the window stays as it is, and it ends when the window is destroyed.
/// </summary>
internal static class X11MapWatch
{
    private const long StructureNotifyMask = 1L << 17;
    private const int DestroyNotify = 17;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;

    // An XEvent is a union of 24 longs; its type is the first int, the window it reports on lies at the fifth long of
    // the map, unmap and destroy events.
    private const int EventSize = 24 * 8;
    private const int WindowOffset = 5 * 8;

    /// <summary>
    /// Starts watching <paramref name="window"/>; <paramref name="mapped"/> is called on the interface thread with
    /// false when the window is unmapped and true when it is mapped again. Does nothing off X11.
    /// </summary>
    public static void Start(TopLevel window, Action<bool> mapped)
    {
        if (window.TryGetPlatformHandle() is not { HandleDescriptor: "XID" } handle || !OperatingSystem.IsLinux())
        {
            return;
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return;
        }
        catch (EntryPointNotFoundException)
        {
            return;
        }

        if (display == IntPtr.Zero)
        {
            return;
        }

        var xid = handle.Handle;
        _ = XSelectInput(display, xid, (IntPtr)StructureNotifyMask);
        _ = XFlush(display);
        var thread = new Thread(() => Watch(display, xid, mapped)) { IsBackground = true, Name = "X11 map watch" };
        thread.Start();
    }

    private static void Watch(IntPtr display, IntPtr xid, Action<bool> mapped)
    {
        var ev = Marshal.AllocHGlobal(EventSize);
        try
        {
            while (true)
            {
                _ = XNextEvent(display, ev);
                var type = Marshal.ReadInt32(ev);
                if (Marshal.ReadIntPtr(ev, WindowOffset) != xid)
                {
                    continue;
                }

                if (type == DestroyNotify)
                {
                    return;
                }

                if (type is MapNotify or UnmapNotify)
                {
                    var shown = type == MapNotify;
                    Dispatcher.UIThread.Post(() => mapped(shown));
                }
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr ev);
}
