using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>Opening a saved tree (reading, linking, cycle check, first pass) and saving it, on generated families.</summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    private BenchDataFolder _folder = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    private UserDataScript _data = null!;

    [Params(10_000, 100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder();
        var bench = new BenchScene();
        (_scene, _manager) = (bench.Scene, bench.Manager);
        _data = bench.SaveTree(Persons);

        // Past the start-up step (no screens here, so no file screen either).
        _scene.RunFrame();

        // What an open tree holds, printed with the run's log (the target is for the live heap, not the allocations).
        Load();
        Console.WriteLine($"// Live heap with {Persons} persons open: {GC.GetTotalMemory(forceFullCollection: true) / 1_000_000.0:F0} MB (process working set {Environment.WorkingSet / 1_000_000.0:F0} MB)");
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [Benchmark(Description = "Open a tree: read, link, check for cycles, then the frame with the first pass")]
    public void Load()
    {
        _manager.LoadUserData(_data);
        _scene.RunFrame();
    }

    [Benchmark(Description = "Save the open tree")]
    public void Save() => _manager.SaveUserData();
}
