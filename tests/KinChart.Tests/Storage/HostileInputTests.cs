using CsCheck;
using KinChart.Fuzz;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

/// <summary>
/// Every reader of outside input against bytes nobody chose: each is read or refused with the reader's own error, in
/// bounded time and memory, on a small stack, and the file it was given is left as it was. The same judgment runs over
/// the fuzzers' seeds and every input a fuzzer ever crashed on (fuzz/crashes).
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class HostileInputTests
{
    /// <summary>Far beyond any real reading of these small inputs; only a hang reaches it.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    private static readonly string FuzzFolder = Path.Combine(AppContext.BaseDirectory, "Fuzz");

    public static TheoryData<string> ReaderNames => new(Readers.All.Keys);

    public static TheoryData<string, string> KnownInputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "corpus", "crashes" })
        {
            foreach (var reader in Readers.All.Keys)
            {
                var dir = Path.Combine(FuzzFolder, kind, reader);
                foreach (var file in Directory.Exists(dir) ? Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray() : [])
                {
                    data.Add(reader, Path.GetRelativePath(FuzzFolder, file));
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KnownInputs))]
    public void Seeds_and_every_input_a_fuzzer_crashed_on_are_read_or_refused(string reader, string file)
    {
        using var bench = new ReaderBench(TempRoot());
        Judge(bench, reader, File.ReadAllBytes(Path.Combine(FuzzFolder, file)));
    }

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void Any_bytes_are_read_or_refused_in_bounded_time_and_memory_and_leave_the_file_as_it_was(string reader)
    {
        var seeds = Directory.GetFiles(Path.Combine(FuzzFolder, "corpus", reader)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        var mutated = Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int, (i, seed) => Mutate(seeds[i], new Random(seed)));
        var bytes = Gen.Frequency((1, Gen.Byte.Array[0, 512]), (3, mutated));
        using var bench = new ReaderBench(TempRoot());
        // One thread: the readers share the process's tree lists and data folders.
        bytes.Sample(b => Judge(bench, reader, b), iter: 150, threads: 1, print: b => Convert.ToHexString(b));
    }

    private static void Judge(ReaderBench bench, string reader, byte[] bytes)
    {
        string? outcome = null;
        Exception? fault = null;
        long allocated = 0;
        // A small stack, so that recursion as deep as the input is found here rather than on a user's machine.
        var worker = new Thread(
            () =>
            {
                try
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    outcome = Readers.All[reader](bench, bytes);
                    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                catch (Exception e)
                {
                    fault = e;
                }
            },
            maxStackSize: 256 << 10);
        worker.Start();
        Assert.True(worker.Join(Hang), $"{reader} still reading {bytes.Length} bytes after {Hang}");
        Assert.Null(fault);
        Assert.NotNull(outcome);
        Assert.True(allocated <= Readers.AllocationBound(bytes.Length), $"{reader}: {allocated} bytes allocated for {bytes.Length} bytes");
        var (path, expected) = bench.Input;
        Assert.True(File.Exists(path), $"{reader} removed its input {path}");
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    /// <summary>A few flips, insertions, deletions and a cut, as a fuzzer's first mutations are.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var b = new List<byte>(seed);
        for (var n = random.Next(1, 6); n > 0; n--)
        {
            var at = b.Count == 0 ? 0 : random.Next(b.Count);
            switch (random.Next(5))
            {
                case 0 when b.Count > 0:
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    b.Insert(at, (byte)"\t\n\r0-9@\"{}[]:,/\\\0\xFF"[random.Next(18)]);
                    break;
                case 2 when b.Count > 0:
                    b.RemoveAt(at);
                    break;
                case 3 when b.Count > 0:
                    b[at] = (byte)random.Next(256);
                    break;
                default:
                    b.RemoveRange(at, b.Count - at);
                    break;
            }
        }

        return [.. b];
    }

    private static string TempRoot() => Path.Combine(Path.GetTempPath(), "kinchart-hostile-" + Guid.NewGuid().ToString("N"));
}
