/*
 * Measures how a tree with many photos opens and how fast the studio composes faces. Setup points
 * the static storage at a temporary folder, saves a generated tree, writes a JPEG for each of the
 * first 2,000 persons and opens the tree once to print memory figures. The opening benchmark then
 * runs frames until the shared face loader has no work left, while the composing benchmark
 * bypasses loader and frames and calls the studio directly. Cleanup must stop the loader and
 * disconnect storage before the folder goes.
 */
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>
/// Opening a tree of 10,000 persons of whom 2,000 have photos: the file read, the faces decoded by workers and
/// composed by the frames, until every face is shown; and one frame's composing, which must never hold a frame up.
/// </summary>
[MemoryDiagnoser]
public class FaceBenchmarks
{
    private const int Persons = 10_000;
    private const int Photos = 2_000;

    private string _root = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    private UserDataScript _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kinchart-bench-faces-" + Guid.NewGuid().ToString("N"));
        UserDataScript.Configure(_root);
        _scene = new Scene(new ManualClock());
        _scene.Camera.SetViewport(1280, 800);
        _manager = ManagerScript.Create(_scene, new CameraScript(_scene));
        var root = TreeGenerator.Build(Persons);
        _data = UserDataScript.Create(null, "Faces", auto_load: true, _scene.Clock)!;
        _manager.SelectedNode = root;
        _manager.SaveUserData();
        _scene.RunFrame();

        // Photos as stored: 256 × 256 JPEGs of quality 85, each a little different.
        var random = new Random(7);
        foreach (var person in NodePersonScript.list.Take(Photos))
        {
            using var surface = SKSurface.Create(new SKImageInfo(TextureStudioScript.FaceSize, TextureStudioScript.FaceSize));
            surface.Canvas.Clear(new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
            using var paint = new SKPaint { Color = SKColors.Bisque, IsAntialias = true };
            // The radius varies from 60 to 79 pixels and the background colour is random, so the
            // files differ from one another.
            surface.Canvas.DrawCircle(128, 110, 60 + random.Next(20), paint);
            using var image = surface.Snapshot();
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, PersonFaceScript.JpegQuality);
            File.WriteAllBytes(PersonFaceScript.FilePath(_data.FacePath, person.Guid), jpeg.ToArray());
        }

        // Opening the tree here means that the heap figure printed next is taken with the faces
        // loaded.
        OpenUntilEveryFaceShows();
        Console.WriteLine($"// Live heap with {Persons} persons and {Photos} composed faces open: "
            + $"{GC.GetTotalMemory(forceFullCollection: true) / 1_000_000.0:F0} MB (process working set {Environment.WorkingSet / 1_000_000.0:F0} MB); "
            + $"composed pixels {Photos * TextureStudioScript.ComposedSize * TextureStudioScript.ComposedSize * 4 / 1_000_000.0:F0} MB");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loader is cancelled first, because its workers read photos from the folder that is
        // deleted below.
        FaceLoader.Instance.Cancel();
        UserDataScript.Disconnect();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "Open 10,000 persons with 2,000 photos, frames until every face shows")]
    public int OpenUntilEveryFaceShows()
    {
        _manager.LoadUserData(_data);
        var frames = 0;
        // The loop asks Busy only after a frame has run, so the result is at least 1. It does not
        // sleep between frames, so the count depends on how fast the workers are as well as on the
        // number of faces.
        do
        {
            _scene.RunFrame();
            frames++;
        }
        while (FaceLoader.Instance.Busy);

        return frames;
    }

    [Benchmark(Description = "Compose 2,000 faces in the studio")]
    public int Compose()
    {
        var studio = TextureStudioScript.Instance;
        studio.SetActive(true);
        // One photo is read and wrapped once for the whole loop, so file access adds next to
        // nothing to the 2,000 compositions.
        using var photo = SKImage.FromEncodedData(File.ReadAllBytes(Directory.GetFiles(_data.FacePath)[0]));
        var sprite = new Engine.Rendering.Sprite(photo);
        var made = 0;
        for (var i = 0; i < Photos; i++)
        {
            // The frames are taken in turn, 0, 1, 2, 0 and so on, and a null result is not
            // counted, so a return value below 2,000 shows that some faces were not composed.
            made += studio.ComposeFace(sprite, NodePersonScript.frame_sp[i % 3], NodePersonScript.mask_sp) is null ? 0 : 1;
        }

        studio.SetActive(false);
        return made;
    }
}
