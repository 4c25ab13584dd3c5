using BenchmarkDotNet.Attributes;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>
/// The file screen of a user with 500 trees: opening it (the folder list read, the grid of icons made, the first
/// frame) and a frame while it is open, in which the modes reach every icon and nothing is made again.
/// </summary>
[MemoryDiagnoser]
public class FileScreenBenchmarks
{
    private const int Trees = 500;

    private BenchDataFolder _folder = null!;
    private BenchScene _bench = null!;
    private AppScreens _screens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new BenchDataFolder("kinchart-bench-files");
        var kcd = Path.Combine(_folder.Root, UserDataScript.BaseDirName);
        for (var i = 0; i < Trees; i++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(kcd, $"Family tree({i + 1})"));
            File.WriteAllText(Path.Combine(dir.FullName, UserDataScript.NodeFile), "0\t0\t0\n" + new string('x', 32));
        }

        _bench = new BenchScene();
        _screens = new AppScreens(_bench.Scene, _bench.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        Frames(30);
        Console.WriteLine($"// Icons on the file screen: {_screens.Filer.Icons.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screens.Dispose();
        _folder.Dispose();
    }

    [Benchmark(Description = "Open the file screen with 500 trees: folders listed, icons made, one frame")]
    public void Open()
    {
        _screens.FilerDialog.Hide();
        UserDataScript.Configure(_folder.Root);
        _screens.Filer.Show();
        Frames(1);
    }

    [Benchmark(Description = "One frame with the file screen of 500 trees open")]
    public void Frame() => Frames(1);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _bench.Frame();
        }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(false);
    }
}
