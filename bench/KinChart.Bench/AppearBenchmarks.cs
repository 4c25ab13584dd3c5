using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>
/// What the user waits for after opening a tree: the frame that reads it (inside the frame, as at start-up), the
/// appearing animation until the canvas stands still, and then a still frame and a panning frame. Drawn in software
/// at 1280x800 where the description says so. The first frame's draw count and a per-frame breakdown of the animation
/// are printed with the run's log.
/// </summary>
[MemoryDiagnoser]
public class AppearBenchmarks
{
    // Past this the animation is taken as never settling.
    private const int MaxFrames = 5_000;

    private BenchDataFolder _folder = null!;
    private BenchFonts _fonts = null!;
    private BenchScene _bench = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    private UserDataScript _data = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;

    [Params(10_000, 100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder();
        _fonts = new BenchFonts();
        _bench = new BenchScene(_fonts.Measure);
        (_scene, _manager) = (_bench.Scene, _bench.Manager);
        _scene.RunFrame();
        _data = _bench.SaveTree(Persons);
        _renderer = new SceneRenderer(_fonts.Fonts);
        _surface = SKSurface.Create(new SKImageInfo(1280, 800));

        Report();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _folder.Dispose();
    }

    [IterationSetup(Targets = [nameof(Settle), nameof(SettleDrawn), nameof(FirstFrameDrawn)])]
    public void Clear()
    {
        _manager.DeleteAll();
        Frame();
    }

    [IterationSetup(Targets = [nameof(StillFrame), nameof(PanningFrame), nameof(PanningFrameDrawn)])]
    public void Settled()
    {
        if (_manager.SelectedNode is null || _scene.Snapshot.Commands.Count == 0)
        {
            Clear();
            Settle();
        }
    }

    [Benchmark(Description = "Open a tree in a frame and run frames until the canvas stands still")]
    [InvocationCount(1)]
    public int Settle()
    {
        Load();
        return RunUntilStill(draw: false);
    }

    [Benchmark(Description = "The same, every frame drawn in software")]
    [InvocationCount(1)]
    public int SettleDrawn()
    {
        Load();
        Draw();
        return RunUntilStill(draw: true);
    }

    [Benchmark(Description = "Open a tree in a frame and draw that first frame")]
    [InvocationCount(1)]
    public void FirstFrameDrawn()
    {
        Load();
        Draw();
    }

    [Benchmark(Description = "A still frame of the settled tree")]
    public void StillFrame() => Frame();

    [Benchmark(Description = "A frame of the settled tree while the view pans")]
    public void PanningFrame() => Pan();

    [Benchmark(Description = "A frame of the settled tree while the view pans, drawn")]
    public void PanningFrameDrawn()
    {
        Pan();
        Draw();
    }

    private void Load()
    {
        var data = _data;
        var manager = _manager;
        _scene.Controller = new LoadInStep(() => manager.LoadUserData(data), manager);
        Frame();
        _scene.Controller = manager;
    }

    private int RunUntilStill(bool draw)
    {
        var frames = 0;
        var still = 0;
        while (still < 2 && frames < MaxFrames)
        {
            var before = State();
            Frame();
            if (draw)
            {
                Draw();
            }

            frames++;
            still = before == State() ? still + 1 : 0;
        }

        return frames;
    }

    // Still: the same drawing from the same view, and no node moved or changed state anywhere, on screen or off.
    private (object Commands, Matrix3x2 View, long Changes) State() =>
        (_scene.Snapshot.Commands, _scene.Snapshot.WorldToScreen, NodeBaseScript.ChangeStamp);

    private void Pan()
    {
        _manager.Cam.Position += new Vector2(_bench.Clock.Seconds % 4 < 2 ? 0.01f : -0.01f, 0);
        _manager.Cam.TargetPosition = _manager.Cam.Position;
        Frame();
    }

    private void Frame() => _bench.Frame();

    private void Draw()
    {
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
        _surface.Flush();
    }

    // The figures a mean cannot give: how much the first frame draws and how the animation's frames spread.
    private void Report()
    {
        Load();
        var first = _scene.Snapshot;
        var sprites = first.Commands.Count(c => c is SpriteCommand);
        var watch = Stopwatch.StartNew();
        Draw();
        var firstDraw = watch.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        var frames = 0;
        var still = 0;
        while (still < 2 && frames < MaxFrames)
        {
            var before = State();
            watch.Restart();
            Frame();
            times.Add(watch.Elapsed.TotalMilliseconds);
            frames++;
            still = before == State() ? still + 1 : 0;
        }

        times.Sort();
        Console.WriteLine($"// {Persons} persons: first frame {first.Commands.Count} commands, {sprites} sprites, drawn in {firstDraw:F0} ms; "
            + $"{frames} frames to settle, per frame mean {times.Average():F2} ms, median {times[times.Count / 2]:F2} ms, "
            + $"max {times[^1]:F2} ms; still frame {_scene.Snapshot.Commands.Count} commands");
    }

    private sealed class LoadInStep(Action load, IFrameStep next) : IFrameStep
    {
        public void Step(Scene scene)
        {
            load();
            next.Step(scene);
        }
    }
}
