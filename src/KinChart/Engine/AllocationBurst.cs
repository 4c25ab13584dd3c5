using System.Runtime;

namespace KinChart.Engine;

/// <summary>
/// Runs work that makes a burst of objects nearly all of which live on (a tree being read) with no collection in
/// the middle of it: each one would find everything made so far alive and copy it, and at 100,000 persons such
/// collections took half of the load.
/// </summary>
public static class AllocationBurst
{
    // The most the burst may ask the collector to hold back; beyond it, collections run as usual.
    private const long MaxBytes = 256L * 1024 * 1024;

    public static T Run<T>(long expectedBytes, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var quiet = false;
        try
        {
            quiet = expectedBytes > 0 && GCSettings.LatencyMode != GCLatencyMode.NoGCRegion
                && GC.TryStartNoGCRegion(Math.Min(expectedBytes, MaxBytes));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // More than the collector can set aside, or a quiet span already under way: the work runs as it would.
        }

        try
        {
            return work();
        }
        finally
        {
            // A burst larger than asked for ends the quiet span by itself, with a collection.
            if (quiet && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
    }
}
