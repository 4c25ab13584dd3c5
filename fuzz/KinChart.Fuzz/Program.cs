using KinChart.Fuzz;
using SharpFuzz;

// Usage: KinChart.Fuzz READER            under afl-fuzz (fuzz/run.sh): reads each input AFL++ hands over
//        KinChart.Fuzz READER FILE...    runs the reader once over each file, to replay a crash by hand
if (args.Length == 0 || !Readers.All.TryGetValue(args[0], out var reader))
{
    Console.Error.WriteLine("usage: KinChart.Fuzz <" + string.Join('|', Readers.All.Keys) + "> [FILE...]");
    return 2;
}

var root = Path.Combine(Path.GetTempPath(), $"kinchart-fuzz-{args[0]}-{Environment.ProcessId}");
if (args.Length > 1)
{
    // Replays need the build that is not instrumented: instrumented code runs only under afl-fuzz.
    using var replay = new ReaderBench(root);
    foreach (var file in args.Skip(1))
    {
        Console.WriteLine($"{file}: {Judged(replay, File.ReadAllBytes(file))}");
    }

    return 0;
}

// Nothing of KinChart may run before the fuzzer has set up its coverage map, so the bench is made by the first input.
ReaderBench? bench = null;
Fuzzer.OutOfProcess.Run(stream =>
{
    bench ??= new ReaderBench(root);
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    Judged(bench, copy.ToArray());
});
return 0;

string Judged(ReaderBench on, byte[] bytes)
{
    var before = GC.GetAllocatedBytesForCurrentThread();
    var outcome = reader(on, bytes);
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    if (allocated > Readers.AllocationBound(bytes.Length))
    {
        // A reader that takes far more memory than its input is a bomb waiting for a larger input.
        throw new InsufficientMemoryException($"{allocated} bytes allocated for {bytes.Length} bytes of input");
    }

    return outcome;
}
