using System.Numerics;
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Screens;
using KinChart.Tests;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>A laid-out tree of labelled persons with every node in the drawing, as the picture export sees it.</summary>
internal sealed class ExportScene : IDisposable
{
    private readonly BenchFonts _fonts;

    public ExportScene(int persons)
    {
        _fonts = new BenchFonts();
        var bench = new BenchScene(_fonts.Measure);
        Scene = bench.Scene;
        var manager = LabelledTreeRenderBenchmarks.BuildLabelledTree(bench, persons);
        Vector2 min = default, max = default;
        NodePersonScript.GetRenderRect(ref min, ref max);
        min -= new Vector2(0.75f);
        max += new Vector2(0.75f);
        (Centre, Width, Height) = ((min + max) / 2, max.X - min.X, max.Y - min.Y);
        manager.CullingExtent = (min.X, min.Y, Width, Height);
        for (var f = 0; f < 10; f++)
        {
            bench.Frame();
        }
    }

    public Scene Scene { get; }

    public FontSet Fonts => _fonts.Fonts;

    public Vector2 Centre { get; }

    /// <summary>The tree's extent in canvas units, with the export's margins.</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>The whole tree in a picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RenderSnapshot Picture(int width, int height)
    {
        // The tree fills the picture's height or its width, whichever it reaches first.
        var half = MathF.Max(Height / 2, Width / 2 * height / width);
        return new PictureView(Centre, half, width, height).Snapshot(Scene.Snapshot, Scene.Background);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
    }
}

/// <summary>
/// The picture export's PNG at its largest (4096 × 2896) of 2,000 labelled persons: the render with every piece drawn
/// at once, and the read-back with the encoding the export runs on a worker.
/// </summary>
[MemoryDiagnoser]
public class PictureExportBenchmarks
{
    private ExportScene _tree = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;
    private RenderSnapshot _picture = null!;

    [Params(2_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _tree = new ExportScene(Persons);
        _renderer = new SceneRenderer(_tree.Fonts) { UseCards = false };
        _picture = _tree.Picture(ScreenshotScript.ResolutionHigh, 2896);
        _surface = PictureWriter.CreateSurface(ScreenshotScript.ResolutionHigh, 2896);
        PictureWriter.Render(_renderer, _surface, _picture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _tree.Dispose();
    }

    [Benchmark]
    public void Render4096() => PictureWriter.Render(_renderer, _surface, _picture);

    [Benchmark]
    public long ReadAndEncode4096()
    {
        var rgb = PictureWriter.ReadRgb(_surface);
        using var png = new MemoryStream();
        PictureWriter.EncodePng(rgb, ScreenshotScript.ResolutionHigh, 2896, png);
        return png.Length;
    }
}

/// <summary>A poster of 10,000 persons 32,768 pixels on its long side, rendered in bands straight into the PNG.</summary>
public class PosterBenchmarks
{
    private ExportScene _tree = null!;
    private SceneRenderer _renderer = null!;
    private RenderSnapshot _poster = null!;

    [Params(10_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _tree = new ExportScene(Persons);
        _renderer = new SceneRenderer(_tree.Fonts) { UseCards = false };
        var side = ScreenshotScript.PosterMaxSide;
        var (w, h) = _tree.Width >= _tree.Height
            ? (side, (int)(side * _tree.Height / _tree.Width))
            : ((int)(side * _tree.Width / _tree.Height), side);
        _poster = _tree.Picture(w, h);
        Console.WriteLine($"// poster {w} × {h} px");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"// peak working set {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        _renderer.Dispose();
        _tree.Dispose();
    }

    /// <summary>The PNG's bytes are counted, not kept: the disk's speed is not the export's.</summary>
    [Benchmark]
    public long Poster32768()
    {
        using var output = new CountingStream();
        PictureWriter.WritePngInBands(_renderer, _poster, output);
        return output.Length;
    }
}
