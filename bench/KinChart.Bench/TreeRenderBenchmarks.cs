using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>
/// Drawing a shown tree with its pictures and name labels in software, the whole tree in view, with the fonts the app
/// ships: at rest, while the zoom changes, and a frame in which only the selection marker pulses.
/// </summary>
[MemoryDiagnoser]
public class TreeRenderBenchmarks
{
    private BenchFonts _fonts = null!;
    private BenchScene _bench = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;

    [Params(2_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fonts = new BenchFonts();
        _bench = new BenchScene(_fonts.Measure);
        (_scene, _manager) = (_bench.Scene, _bench.Manager);
        _scene.RunFrame();
        LocalizeText.SetLanguage("en");
        var root = TreeGenerator.Build(Persons);
        BenchScene.NameAndDatePersons();

        _manager.ShowTree(root);
        for (var f = 0; f < 400; f++)
        {
            Frame();
        }

        // The whole tree in view.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        NodePersonScript.GetRenderRect(ref min, ref max);
        _manager.Cam.DisableLimit = true;
        _manager.Cam.TargetPosition = _manager.Cam.Position = (min + max) / 2;
        _manager.Cam.SetSizeForce(Math.Max((max.Y - min.Y) / 2 + 1, ((max.X - min.X) / 2 + 1) * 800 / 1280f));
        for (var f = 0; f < 10; f++)
        {
            Frame();
        }

        _renderer = new SceneRenderer(_fonts.Fonts);
        _surface = SKSurface.Create(new SKImageInfo(1280, 800));
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }

    [Benchmark(Description = "Render the whole shown tree afresh (no kept picture), 1280x800 raster")]
    public void RenderAfresh()
    {
        var s = _scene.Snapshot;
        _renderer.Render(_surface.Canvas, new RenderSnapshot(s.Frame, s.Background, s.WorldToScreen, s.Width, s.Height, s.Commands));
        _surface.Flush();
    }

    [Benchmark(Description = "Render the whole shown tree with the selection marker over the kept picture")]
    public void Render()
    {
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
        _surface.Flush();
    }

    [Benchmark(Description = "Frame and render while the zoom changes")]
    public void Zooming()
    {
        _manager.Cam.SetSizeForce(_manager.Cam.Size * (_bench.Clock.Seconds % 2 < 1 ? 1.01f : 0.99f));
        Frame();
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
        _surface.Flush();
    }

    [Benchmark(Description = "Frame and render at rest (only the selection marker pulses)")]
    public void AtRest()
    {
        Frame();
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
        _surface.Flush();
    }

    private void Frame() => _bench.Frame();
}

/// <summary>
/// Drawing what users look at: a tree's persons with readable name labels, each render a full one (no kept picture).
/// A 1280x800 window holds at most some 450 labelled persons at the zoom where both label lines are drawn, so the
/// view is as large as the tree: the tree is made of side-by-side lineages (<see cref="TreeGenerator.BuildLineages"/>),
/// about as wide as tall; the zoom is fixed at <see cref="PixelsPerUnit"/> pixels per canvas unit (a 4.7 px name, a
/// 3.6 px years line); and the viewport is the tree's extent at that zoom, every person in view.
/// </summary>
[MemoryDiagnoser]
public class LabelledTreeRenderBenchmarks
{
    public const float PixelsPerUnit = 40f;

    private BenchFonts _fonts = null!;
    private Scene _scene = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;
    private RenderSnapshot _snapshot = null!;
    private int _call;

    [Params(500, 1_600, 3_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fonts = new BenchFonts();
        var bench = new BenchScene(_fonts.Measure);
        _scene = bench.Scene;
        var manager = BuildLabelledTree(bench, Persons);

        // The view is the tree's extent, with a margin for the outer pictures and labels.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        NodePersonScript.GetRenderRect(ref min, ref max);
        var width = (int)Math.Ceiling((max.X - min.X + 2) * PixelsPerUnit);
        var height = (int)Math.Ceiling((max.Y - min.Y + 2.5f) * PixelsPerUnit);
        _scene.Camera.SetViewport(width, height);
        manager.Cam.DisableLimit = true;
        manager.Cam.TargetPosition = manager.Cam.Position = ((min + max) / 2) - new System.Numerics.Vector2(0, 0.25f);
        manager.Cam.SetSizeForce(height / 2f / PixelsPerUnit);
        for (var f = 0; f < 10; f++)
        {
            bench.Frame();
        }

        // No overlay: every render draws the scene itself.
        var s = _scene.Snapshot;
        _snapshot = new RenderSnapshot(s.Frame, s.Background, s.WorldToScreen, s.Width, s.Height, s.Commands);
        _renderer = new SceneRenderer(_fonts.Fonts);
        _surface = SKSurface.Create(new SKImageInfo(width, height));
        // The second render at the same zoom has the cards made; they are in use from the next one.
        _renderer.Render(_surface.Canvas, _snapshot);
        _renderer.Render(_surface.Canvas, _snapshot);
        _renderer.CompleteCardBuilds();
        var labels = s.Commands.OfType<PlateCommand>().Count();
        var faces = s.Commands.OfType<SpriteCommand>().Count(c => NodePersonScript.face_sp.Any(f => f?.Image == c.Image));
        Console.WriteLine($"// {Persons} persons: {faces} faces, {labels} labels in a view of {width}x{height}; " +
            $"{_renderer.CardCount} cards kept in {_renderer.CardBytes / 1024.0 / 1024.0:F1} MB");
    }

    /// <summary>
    /// A tree of <paramref name="persons"/> named and dated persons in lineages side by side, as many as make it about
    /// 16:10, laid out over frames of <paramref name="bench"/> and then every node shown at once (persons appear one
    /// after another).
    /// </summary>
    internal static ManagerScript BuildLabelledTree(BenchScene bench, int persons)
    {
        var manager = bench.Manager;
        bench.Scene.RunFrame();
        LocalizeText.SetLanguage("en");
        var root = TreeGenerator.BuildLineages(persons, (int)Math.Round(0.6 * Math.Sqrt(persons)));
        BenchScene.NameAndDatePersons();
        manager.ShowTree(root);
        for (var f = 0; f < 400; f++)
        {
            bench.Frame();
        }

        foreach (var node in NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list))
        {
            node.ForceShow();
        }

        return manager;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
    }

    [Benchmark(Description = "Render the labelled tree while panning (full render at a fixed zoom)")]
    public void Pan()
    {
        // The view shifts by a fraction of a pixel and back, as under a dragging pointer.
        var shift = (_call++ & 1) == 0 ? 0.4f : 0f;
        var s = _snapshot;
        _renderer.Render(_surface.Canvas, new RenderSnapshot(s.Frame, s.Background,
            s.WorldToScreen * System.Numerics.Matrix3x2.CreateTranslation(shift, shift), s.Width, s.Height, s.Commands));
        _surface.Flush();
    }

    [Benchmark(Description = "Render the labelled tree right after a zoom change")]
    public void ZoomChanged()
    {
        // A new zoom every render, never one seen before, within a few percent, about the view's centre.
        var factor = 1f + (0.03f * MathF.Sin(++_call * 0.1f));
        var s = _snapshot;
        var centre = new System.Numerics.Vector2(s.Width / 2, s.Height / 2);
        var zoom = System.Numerics.Matrix3x2.CreateScale(factor, centre);
        _renderer.Render(_surface.Canvas, new RenderSnapshot(s.Frame, s.Background, s.WorldToScreen * zoom, s.Width, s.Height,
            s.Commands));
        _surface.Flush();
    }
}
