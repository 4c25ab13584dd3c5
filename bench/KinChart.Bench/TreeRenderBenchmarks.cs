using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>
/// Drawing a shown tree with its pictures and name labels in software, the whole tree in view, with the fonts the app
/// ships: at rest, while the zoom changes, and a frame in which only the selection marker pulses.
/// </summary>
[MemoryDiagnoser]
public class TreeRenderBenchmarks
{
    private Scene _scene = null!;
    private ManualClock _clock = null!;
    private ManagerScript _manager = null!;
    private SceneRenderer _renderer = null!;
    private SKSurface _surface = null!;
    private FontSet _fonts = null!;
    private TextShaper _measure = null!;

    [Params(2_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _fonts = LoadFonts();
        _measure = new TextShaper(_fonts);
        _clock = new ManualClock();
        _scene = new Scene(_clock) { TextMeasurer = _measure };
        _scene.Camera.SetViewport(1280, 800);
        _manager = ManagerScript.Create(_scene, new CameraScript(_scene));
        _scene.RunFrame();
        LocalizeText.SetLanguage("en");
        var root = TreeGenerator.Build(Persons);
        var i = 0;
        foreach (var person in NodePersonScript.list)
        {
            person.Info.Name.Set("Family" + (i % 97), "Given" + (i % 89), string.Empty, string.Empty);
            person.Info.Birth = new Dates.EraDate(Dates.EraDate.TID_CommonEra, 1900 + (i % 100), 1 + (i % 12), 1 + (i % 28));
            i++;
        }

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

        _renderer = new SceneRenderer(_fonts);
        _surface = SKSurface.Create(new SKImageInfo(1280, 800));
        _renderer.Render(_surface.Canvas, _scene.Snapshot);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _surface.Dispose();
        _renderer.Dispose();
        _measure.Dispose();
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
        _manager.Cam.SetSizeForce(_manager.Cam.Size * (_clock.Seconds % 2 < 1 ? 1.01f : 0.99f));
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

    private void Frame()
    {
        _clock.Advance(1 / 60.0);
        _scene.RunFrame();
    }

    private static FontSet LoadFonts()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        string[] files = ["NotoSans", "NotoSansJP", "NotoSansSC", "NotoSansTC", "NotoSansKR", "NotoSansArabic", "NotoSansHebrew", "NotoSansThai"];
        return FontSet.FromStreams(files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Regular.ttf"))),
            files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Bold.ttf"))));
    }
}
