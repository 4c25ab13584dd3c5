/*
 * Measures how long a generated tree with face pictures takes to pack into an archive and to take
 * in again. Setup saves the tree into a temporary data folder, writes JPEG faces beside it and
 * exports one archive, whose path the import benchmark reads. Faces are matched to persons through
 * the static person list that building the tree leaves filled, so they are written after SaveTree.
 * The picture maker is also called by the backup benchmarks.
 */
using BenchmarkDotNet.Attributes;
using KinChart.FamilyTree;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Bench;

/// <summary>Packing a tree of 10,000 persons with 1,000 face pictures into an archive, and taking it in again.</summary>
[MemoryDiagnoser]
public class ArchiveBenchmarks
{
    private const int Persons = 10_000;
    private const int Faces = 1_000;

    private BenchDataFolder _folder = null!;
    private UserDataScript _data = null!;
    private string _archive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder("kinchart-bench-archive");
        _data = new BenchScene().SaveTree(Persons);
        // WriteAllBytes does not create folders, so the face folder has to exist before the loop.
        Directory.CreateDirectory(_data.FacePath);
        var persons = NodePersonScript.list;
        for (var i = 0; i < Faces; i++)
        {
            // The step is 10,000 / 1,000 = 10, so face 1 goes to person 10 and face 999 to person
            // 9,990, which spreads the pictures over the tree.
            File.WriteAllBytes(Path.Combine(_data.FacePath, persons[i * (Persons / Faces)].Guid + ".jpg"), Face(i));
        }

        var bytes = new DirectoryInfo(_data.PathDir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Console.WriteLine($"// Tree folder: {bytes / 1_000_000.0:F1} MB");
        _archive = _data.Export()!;
        Console.WriteLine($"// Archive: {new FileInfo(_archive).Length / 1_000_000.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [Benchmark(Description = "Export a tree of 10,000 persons and 1,000 faces")]
    public string? Export() => _data.Export();

    /// <summary>
    /// The imported copy is deleted inside the measured call, so copies do not pile up in the data
    /// folder from one invocation to the next.
    /// </summary>
    [Benchmark(Description = "Import it again (unpack, check, copy into place) and delete the copy")]
    public void Import() => UserDataScript.ImportFile(_archive)!.Delete();

    /// <summary>A 512 × 512 picture that encodes like a portrait photo: smooth shapes with a little grain, JPEG 85.</summary>
    internal static byte[] Face(int seed)
    {
        // The seed fixes colours, ovals and grain, so a given seed yields the same pixels in each
        // run.
        var random = new Random(seed);
        using var bitmap = new SKBitmap(512, 512);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var shader = SKShader.CreateRadialGradient(new SKPoint(256, 200), 360,
                [new SKColor((byte)random.Next(150, 255), (byte)random.Next(100, 200), (byte)random.Next(80, 160)), SKColors.DarkSlateGray],
                SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, 512, 512, paint);
            using var blob = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 12; i++)
            {
                blob.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 90);
                canvas.DrawOval(random.Next(512), random.Next(512), random.Next(20, 120), random.Next(20, 120), blob);
            }
        }

        var pixels = bitmap.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            // One offset from -6 to 6 is shared by the three channels, so the grain changes
            // brightness rather than hue; Clamp keeps 252 + 6 at 255 instead of wrapping to 2.
            var n = random.Next(-6, 7);
            pixels[i] = new SKColor(Clamp(c.Red + n), Clamp(c.Green + n), Clamp(c.Blue + n));
        }

        bitmap.Pixels = pixels;
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();

        static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
    }
}
