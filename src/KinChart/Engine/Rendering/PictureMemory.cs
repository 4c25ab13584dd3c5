using System.Runtime.CompilerServices;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Pictures handed to the scene are never disposed by their owners: a frame's snapshot, the renderer's caches or a card
/// painted on a worker may still hold one after its person let it go. They are freed by the collector once nothing holds
/// them; this tells the collector how much pixel memory hangs on each, so it does not wait too long.
/// </summary>
public static class PictureMemory
{
    private static readonly ConditionalWeakTable<SKImage, Pressure> Tracked = [];

    /// <summary>Counts the picture's pixels as memory pressure for as long as the picture lives.</summary>
    public static SKImage Track(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Tracked.TryAdd(image, new Pressure((long)image.Width * image.Height * 4));
        return image;
    }

    private sealed class Pressure
    {
        private readonly long _bytes;

        public Pressure(long bytes)
        {
            _bytes = Math.Max(1, bytes);
            GC.AddMemoryPressure(_bytes);
        }

        ~Pressure() => GC.RemoveMemoryPressure(_bytes);
    }
}
