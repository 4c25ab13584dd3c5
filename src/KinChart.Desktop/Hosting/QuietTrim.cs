using Avalonia.Threading;
using KinChart.Platform;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Gives memory back once the app goes quiet after allocating much, as after reading a large tree. What the reading
/// left behind lies in the oldest generation, which a still tree never fills far enough for the collector to look at
/// again: a 100,000-person tree kept some 100 MB of it, and the C heaps the pages of pictures already dropped.
/// </summary>
internal sealed class QuietTrim : IDisposable
{
    /// <summary>How much must have been allocated since the last trim for another to be worth its pause.</summary>
    public const long WorthBytes = 64L * 1024 * 1024;

    /// <summary>At most this much allocated over one look counts as quiet.</summary>
    public const long QuietBytes = 4L * 1024 * 1024;

    private readonly DispatcherTimer _timer;
    private long _lastLook = GC.GetTotalAllocatedBytes();
    private long _lastTrim;

    public QuietTrim()
    {
        _timer = new DispatcherTimer(TimeSpan.FromSeconds(2), DispatcherPriority.Background, (_, _) => Look());
        _timer.Start();
    }

    /// <summary>Whether to trim now, from the bytes allocated so far, at the last look and at the last trim.</summary>
    public static bool Due(long now, long lastLook, long lastTrim) => now - lastLook <= QuietBytes && now - lastTrim >= WorthBytes;

    public void Dispose() => _timer.Stop();

    private void Look()
    {
        var now = GC.GetTotalAllocatedBytes();
        if (Due(now, _lastLook, _lastTrim))
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
            now = GC.GetTotalAllocatedBytes();
            _lastTrim = now;
        }

        _lastLook = now;
    }
}
