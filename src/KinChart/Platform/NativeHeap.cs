using System.Runtime.InteropServices;

namespace KinChart.Platform;

/// <summary>
/// The C heap's free memory back to the system. Pictures painted on worker threads are freed into those threads' heaps,
/// which keep the pages for themselves; after a large release nothing else would hand them back.
/// </summary>
public static class NativeHeap
{
    private static bool _unavailable;

    /// <summary>Returns the free pages of every C heap to the system where the C library can (glibc); elsewhere nothing.</summary>
    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (DllNotFoundException)
        {
            _unavailable = true;
        }
        catch (EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
