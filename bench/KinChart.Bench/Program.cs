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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
