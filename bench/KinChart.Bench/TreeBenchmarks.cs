/*
 * Times the layout pass and single frames on a generated tree that the setup has already brought
 * to its shown state. The benchmarks share that one tree and its manager, so each starts from what
 * earlier calls left.
 */
using BenchmarkDotNet.Attributes;
using KinChart.FamilyTree;

namespace KinChart.Bench;

/// <summary>The visibility and layout pass with every generation shown, and the per-frame steps of a shown tree.</summary>
[MemoryDiagnoser]
public class TreeBenchmarks
{
    private BenchScene _bench = null!;
    private ManagerScript _manager = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchScene();
        _manager = _bench.Manager;
        var root = TreeGenerator.Build(Persons);
        _manager.ShowTree(root);
        // Raises the flag after each pass to ask for the next one.
        for (var i = 0; i < 5; i++)
        {
            _manager.UpdateNode();
            NodeBaseScript.UpdateNode = true;
        }

        // Settle every node into Shown.
        _manager.UpdateNode();
        foreach (var node in NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list))
        {
            node.ForceShow();
        }
    }

    [Benchmark(Description = "Visibility and layout pass, every generation")]
    public void Pass()
    {
        // Requested anew in each call, as the setup does between its passes.
        NodeBaseScript.UpdateNode = true;
        _manager.UpdateNode();
    }

    [Benchmark(Description = "One frame of a shown tree while the view pans (culling redone every frame)")]
    public void PanningFrame()
    {
        _bench.Clock.Advance(1 / 60.0);
        _manager.Cam.Position += new System.Numerics.Vector2(0.01f, 0);
        // The target moves along with the position, leaving the camera nothing to glide towards;
        // the pan adds up over calls, 1,000 of them making 10 units.
        _manager.Cam.TargetPosition = _manager.Cam.Position;
        _bench.Scene.RunFrame();
    }

    [Benchmark(Description = "One frame of a shown tree at rest (steps, glide, lines, culling, snapshot)")]
    public void Frame() => _bench.Frame();
}
