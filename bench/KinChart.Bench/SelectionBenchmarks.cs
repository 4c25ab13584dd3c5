using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;

namespace KinChart.Bench;

/// <summary>
/// Selecting another person in a settled tree as a click does: the selection changes inside the controller's step and
/// the frames that follow lay the tree out around it and glide it there. The benchmark times the frames up to the
/// first glide step; the longest frame of the whole glide, and where the click frame's time goes, are printed with
/// the run's log.
/// </summary>
[MemoryDiagnoser]
public class SelectionBenchmarks
{
    // Past this the glide is taken as never settling.
    private const int MaxFrames = 500;

    private BenchScene _bench = null!;
    private Scene _scene = null!;
    private ManagerScript _manager = null!;
    private NodePersonScript[] _people = null!;
    private int _next;

    [Params(10_000, 100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchScene();
        (_scene, _manager) = (_bench.Scene, _bench.Manager);
        var root = TreeGenerator.Build(Persons);
        _manager.ShowTree(root);

        // Persons a few generations down, as a user clicks about near the selection.
        _people = [.. NodePersonScript.list.Where(p => p.UplinkCount > 0).Take(64)];
        RunUntilStill();
        Report();
    }

    [IterationSetup(Target = nameof(Select))]
    public void Settle() => RunUntilStill();

    [Benchmark(Description = "Select another person: the click's frame and the next, when the glide begins")]
    [InvocationCount(1)]
    public void Select()
    {
        Click();
        Frame();
    }

    private void Click()
    {
        var person = _people[_next++ % _people.Length];
        _scene.Controller = new SelectInStep(_manager, person);
        Frame();
        _scene.Controller = _manager;
    }

    private void Frame() => _bench.Frame();

    private int RunUntilStill()
    {
        var frames = 0;
        var still = 0;
        while (still < 2 && frames < MaxFrames)
        {
            var before = NodeBaseScript.ChangeStamp;
            Frame();
            frames++;
            still = before == NodeBaseScript.ChangeStamp ? still + 1 : 0;
        }

        return frames;
    }

    // The figures a mean cannot give: the longest frame of the glide, and the click frame's parts.
    private void Report()
    {
        var longest = new List<double>();
        var passes = new List<double>();
        var rests = new List<double>();
        for (var round = 0; round < 9; round++)
        {
            RunUntilStill();

            // The click frame in two parts: the pass the selection asks for, then the rest of that frame.
            var watch = Stopwatch.StartNew();
            _manager.SelectedNode = _people[_next++ % _people.Length];
            _manager.UpdateNode();
            passes.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            Frame();
            rests.Add(watch.Elapsed.TotalMilliseconds);
            RunUntilStill();

            watch.Restart();
            Click();
            var max = watch.Elapsed.TotalMilliseconds;
            for (var frames = 0; frames < MaxFrames; frames++)
            {
                var before = NodeBaseScript.ChangeStamp;
                watch.Restart();
                Frame();
                max = Math.Max(max, watch.Elapsed.TotalMilliseconds);
                if (before == NodeBaseScript.ChangeStamp)
                {
                    break;
                }
            }

            longest.Add(max);
        }

        Console.WriteLine($"// {Persons} persons: after a selection, longest frame median {Median(longest):F2} ms (max {longest.Max():F2}); "
            + $"the click frame's pass {Median(passes):F2} ms, the rest of that frame {Median(rests):F2} ms");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private sealed class SelectInStep(ManagerScript manager, NodeBaseScript person) : IFrameStep
    {
        public void Step(Scene scene)
        {
            manager.SelectedNode = person;
            manager.Step(scene);
        }
    }
}
