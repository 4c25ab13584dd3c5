using System.Diagnostics;
using System.Globalization;
using KinChart.FamilyTree;

namespace KinChart.Bench;

/// <summary>
/// Twenty-four clicks across a generated tree, each after the tree settled, with the frames that follow timed one by
/// one: what a click shows and hides, its longest frame, the collections over all the clicks with their pause, and the
/// medians of the second dozen. With "hash" it also folds every node's state and position after each frame that changed
/// anything, and how every object stands once settled, into one number, the clicks coming a fixed number of frames
/// apart: two versions that print the same number gave the same frames, bit for bit. The passes are spread over frames
/// as in the window, or with "whole" each made in its click's frame.
/// </summary>
internal static class SelectionFrames
{
    private const int Clicks = 24;
    private const int FramesPerClick = 700;

    public static void Run(int persons, bool hash, bool whole)
    {
        var bench = new BenchScene();
        bench.Manager.PassSeconds = whole ? null : ManagerScript.WindowPassSeconds;
        bench.Manager.ShowTree(TreeGenerator.Build(persons));
        var people = NodePersonScript.list.Where(p => p.UplinkCount > 0).Take(64).ToArray();
        var all = NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list).ToArray();
        for (var i = 0; i < 3000 && !Still(bench); i++)
        {
        }

        var longest = new List<double>();
        var total = Seed;
        var pausedBefore = GC.GetTotalPauseDuration();
        int[] collectionsBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var watch = new Stopwatch();
        for (var c = 0; c < Clicks; c++)
        {
            var shownBefore = all.Count(n => n.isShowGroup);
            watch.Restart();
            bench.Manager.SelectedNode = people[c * 7 % people.Length];
            bench.Frame();
            var max = watch.Elapsed.TotalMilliseconds;
            var first = max;
            var shownAfter = all.Count(n => n.isShowGroup);
            var frames = 1;
            for (var settled = false; frames < FramesPerClick && (hash || !settled); frames++)
            {
                var before = NodeBaseScript.ChangeStamp;
                watch.Restart();
                settled |= Still(bench);
                if (!settled)
                {
                    max = Math.Max(max, watch.Elapsed.TotalMilliseconds);
                }

                if (hash && before != NodeBaseScript.ChangeStamp)
                {
                    total = Mix(total, Hash(all, settled: false));
                }
            }

            if (hash)
            {
                total = Mix(total, Hash(all, settled: true));
            }

            if (c >= Clicks / 2)
            {
                longest.Add(max);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"click {c,2}: shown {shownBefore,7} -> {shownAfter,7}, click frame {first,6:F1} ms, longest {max,6:F1} ms"));
        }

        var paused = GC.GetTotalPauseDuration() - pausedBefore;
        int[] collections = [.. Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collectionsBefore[g])];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"collections over the clicks: gen0 {collections[0] - collections[1]}, gen1 {collections[1] - collections[2]}, gen2 {collections[2]}; paused {paused.TotalMilliseconds:F0} ms"));
        longest.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{persons} persons, clicks {Clicks / 2} to {Clicks - 1}: longest frame median {longest[longest.Count / 2]:F1} ms, max {longest[^1]:F1} ms"));
        if (hash)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hash {total:X16}"));
        }
    }

    private const ulong Seed = 14695981039346656037;

    // One frame; whether it changed nothing and nothing goes on on the records.
    private static bool Still(BenchScene bench)
    {
        var before = NodeBaseScript.ChangeStamp;
        bench.Frame();
        return before == NodeBaseScript.ChangeStamp && !NodeBaseScript.MovesOnRecords;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211;

    private static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    // What a frame shows and where everything is; the objects only where drawn, or once settled.
    private static ulong Hash(NodeBaseScript[] all, bool settled)
    {
        var h = Seed;
        foreach (var n in all)
        {
            h = Mix(h, (ulong)n.Guid);
            h = Mix(h, (ulong)n.State);
            h = Mix(h, Bits(n.Position.X));
            h = Mix(h, Bits(n.Position.Y));
            h = Mix(h, Bits(n.TargetPosition.X));
            h = Mix(h, Bits(n.TargetPosition.Y));
            h = Mix(h, n.isRenderNode ? 1UL : 0);
            h = Mix(h, n.isRenderLine ? 1UL : 0);
            if (settled || n.isRenderNode || n.isRenderLine)
            {
                h = Mix(h, Bits(n.Owner.LocalPosition.X));
                h = Mix(h, Bits(n.Owner.LocalPosition.Y));
                h = Mix(h, Bits(n.Owner.LocalScale.X));
                h = Mix(h, n.Owner.ActiveSelf ? 1UL : 0);
                h = Mix(h, Bits(n.SpRenderer?.Opacity ?? 0));
                h = Mix(h, Bits(n.state_time));
            }
        }

        return h;
    }
}
