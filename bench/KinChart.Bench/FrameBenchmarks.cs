/*
 * Measures stepping the engine and drawing its snapshot separately, on a synthetic scene of a
 * chosen size. Setup builds the scene with its hand-moved clock and a software surface; RunFrame
 * then moves the clock and the scene without drawing, and Render draws without moving either.
 */
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Platform;

namespace KinChart.Bench;

/// <summary>One frame of the engine (steps, tweens, snapshot) and one frame of drawing, on a tree-shaped scene.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Scene _scene = null!;
    private ManualClock _clock = null!;
    private SceneRenderer _renderer = null!;
    private SkiaSharp.SKSurface _surface = null!;

    [Params(500, 2000, 5000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_scene, _clock) = SyntheticScene.Build(Persons);
        _renderer = new SceneRenderer(FontSet.Default);
        _surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(1280, 800));
        // Drawing once in setup keeps the costs of a first draw out of the measured calls.
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
    }

    [Benchmark(Description = "RunFrame (steps, tweens, snapshot)")]
    public long RunFrame()
    {
        // The manual clock stands still unless it is advanced, so without this step no time would
        // pass for the tweens between frames.
        _clock.Advance(1 / 60.0);
        _scene.RunFrame();
        return _scene.Time.FrameCount;
    }

    [Benchmark(Description = "Render snapshot, 1280x800 raster")]
    public void Render()
    {
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
        // Flushing inside the benchmark counts drawing work that is still pending.
        _surface.Flush();
    }
}
