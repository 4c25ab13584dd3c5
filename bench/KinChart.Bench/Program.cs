using BenchmarkDotNet.Running;

namespace KinChart.Bench;

internal static class Program
{
    public static void Main(string[] args)
    {
        // The history's memory is one measurement of a long run, not a timing: "history-memory [reselect]".
        if (args.Length > 0 && args[0] == "history-memory")
        {
            HistoryBenchmarks.MeasureMemory(100_000, reselect: args.Contains("reselect"));
            return;
        }

        // Clicks with every frame after them timed, and with "hash" a number that two versions giving the same frames
        // share; "whole" makes every pass in the frame of its click: "selection-frames PERSONS [hash] [whole]".
        if (args.Length > 1 && args[0] == "selection-frames")
        {

            SelectionFrames.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), hash: args.Contains("hash"), whole: args.Contains("whole"));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
