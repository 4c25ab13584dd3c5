using BenchmarkDotNet.Attributes;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>
/// A backup of a tree of 100,000 persons with 2,000 face pictures, as the worker packs it at the first save of a day
/// or at the close (the tree file deflated, the pictures stored, the oldest backups thinned out). The frame only hands
/// the folder to the worker; this is the worker's time.
/// </summary>
[MemoryDiagnoser]
public class BackupBenchmarks
{
    private const int Persons = 100_000;
    private const int Faces = 2_000;

    private BenchDataFolder _folder = null!;
    private UserDataScript _data = null!;
    private DateTime _now = new(2026, 12, 1, 8, 0, 0);

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder("kinchart-bench-backup");
        _data = new BenchScene().SaveTree(Persons);
        Directory.CreateDirectory(_data.FacePath);
        var persons = NodePersonScript.list;
        for (var i = 0; i < Faces; i++)
        {
            File.WriteAllBytes(Path.Combine(_data.FacePath, persons[i * (Persons / Faces)].Guid + ".jpg"), ArchiveBenchmarks.Face(i));
        }

        var bytes = new DirectoryInfo(_data.PathDir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Console.WriteLine($"// Tree folder: {bytes / 1_000_000.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [Benchmark(Description = "Back up a tree of 100,000 persons and 2,000 faces")]
    public bool BackUp()
    {
        _now = _now.AddDays(1);
        return TreeBackups.Pack(_data.PathDir, _data.Name, _now, onlyFirstOfDay: false);
    }
}
