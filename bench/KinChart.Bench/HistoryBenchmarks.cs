using System.Numerics;
using BenchmarkDotNet.Attributes;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>
/// Undo of deleting a person whose union has 50 children, in a tree of 100,000 persons: the step put back, and the
/// step put back with the save that follows it (the save alone beside them). The layout pass of the next frame is
/// not in these figures.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[SimpleJob(warmupCount: 3, iterationCount: 20)]
public class HistoryBenchmarks
{
    private BenchDataFolder _folder = null!;
    private BenchScene _bench = null!;
    private ManagerScript _manager = null!;
    private int _parent;

    [Params(100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder();
        (_bench, _parent) = Open(Persons);
        _manager = _bench.Manager;
    }

    [GlobalCleanup]
    public void Cleanup() => _folder.Dispose();

    [IterationSetup(Targets = [nameof(Undo), nameof(UndoSteps)])]
    public void DeleteParent()
    {
        _manager.SelectedNode = NodePersonScript.GetPerson(_parent);
        _manager.DeleteSelectNode();
        _manager.SaveUserData();
    }

    [IterationCleanup(Target = nameof(UndoSteps))]
    public void SaveAfterSteps()
    {
        // What the controller does after the steps: the save that makes the file the one before the delete.
        UserDataScript.LoadedData!.Save(_manager.SelectedNode);
        _manager.History.Replayed(_manager.SelectedNode);
    }

    [Benchmark(Description = "Undo of a delete cutting 50 children's links: the step put back and saved")]
    public bool Undo() => _manager.Undo();

    [Benchmark(Description = "The same undo without its save: the step put back")]
    public object? UndoSteps() => _manager.History.Undo();

    [Benchmark(Description = "The save alone (every change writes it)")]
    public void Save() => _manager.SaveUserData();

    /// <summary>
    /// A generated tree with one person whose union has 50 children, written and opened again (so its history starts
    /// empty), the first pass run. The guid of that person comes with it.
    /// </summary>
    internal static (BenchScene Bench, int Parent) Open(int persons)
    {
        var bench = new BenchScene();
        var root = TreeGenerator.Build(persons - 52);
        var parent = NodePersonScript.list[persons / 2];
        var union = NodeConnectorScript.Create(parent, NodePersonScript.Create(Vector2.Zero, 3 - Math.Max(1, parent.Info.Sex)));
        for (var i = 0; i < 50; i++)
        {
            union.AddDownlink(NodePersonScript.Create(Vector2.Zero, 1 + (i % 2)));
        }

        var data = UserDataScript.Create(null, "Bench", auto_load: true, bench.Clock)!;
        bench.Manager.SelectedNode = root;
        bench.Manager.SaveUserData();
        bench.Scene.RunFrame();
        bench.Manager.LoadUserData(data);
        bench.Frame();
        return (bench, parent.Guid);
    }

    /// <summary>
    /// What the history holds after 1,000 steps in a tree of 100,000 persons, against the heap the open tree takes:
    /// record edits, spouses added and deleted again, union status flips and sibling reorders, each saved. With
    /// <paramref name="reselect"/> every step comes after a new selection and its layout pass, so the step also keeps
    /// the saved positions the layout moved.
    /// </summary>
    public static void MeasureMemory(int persons, bool reselect)
    {
        using var folder = new BenchDataFolder();
        var empty = GC.GetTotalMemory(forceFullCollection: true);
        var (bench, _) = Open(persons);
        var manager = bench.Manager;
        var open = GC.GetTotalMemory(forceFullCollection: true);
        var random = new Random(7);
        NodePersonScript? added = null;
        var started = DateTime.UtcNow;
        for (var i = 0; i < TreeHistory.MaxSteps; i++)
        {
            var me = NodePersonScript.list[random.Next(NodePersonScript.list.Count)];
            if (reselect)
            {
                manager.SelectedNode = me;
                manager.UpdateNode();
            }

            switch (i % 4)
            {
                case 0:
                    manager.History.Touch(me);
                    me.Info.Name.Set("Family" + i, "Given" + i, string.Empty, string.Empty);
                    me.Info.Memo = "memo " + i;
                    break;
                case 1:
                    added = NodePersonScript.Create(me.Position, 3 - Math.Max(1, me.Info.Sex));
                    NodeConnectorScript.Create(me, added);
                    break;
                case 2:
                    manager.SelectedNode = added;
                    manager.DeleteSelectNode();
                    break;
                default:
                    if (me.GetUplink(0) is { DownlinkCount: > 1 } parents)
                    {
                        parents.InsertDownlink(me, parents.DownlinkCount - 1 - parents.GetDownlinkIndex(me));
                    }
                    else
                    {
                        NodeConnectorScript.list[random.Next(NodeConnectorScript.list.Count)].FlipMaritalStatus();
                    }

                    break;
            }

            manager.SaveUserData();
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        var tree = open - empty - manager.History.FixedBytes;
        var history = after - open + manager.History.FixedBytes;
        Console.WriteLine($"{persons} persons, {manager.History.UndoCount} steps{(reselect ? ", each after a new selection and its pass" : string.Empty)} ({(DateTime.UtcNow - started).TotalSeconds:F0} s):");
        Console.WriteLine($"  open tree {tree / 1e6:F1} MB, history {history / 1e6:F2} MB ({manager.History.FixedBytes / 1e6:F2} MB of it the saved positions) = {100.0 * history / tree:F2} %");
        GC.KeepAlive(bench);
    }
}
