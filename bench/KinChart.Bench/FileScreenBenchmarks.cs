using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;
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

    private string _root = null!;
    private Scene _scene = null!;
    private AppScreens _screens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kinchart-bench-files-" + Guid.NewGuid().ToString("N"));
        var kcd = Path.Combine(_root, UserDataScript.BaseDirName);
        for (var i = 0; i < Trees; i++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(kcd, $"Family tree({i + 1})"));
            File.WriteAllText(Path.Combine(dir.FullName, UserDataScript.NodeFile), "0\t0\t0\n" + new string('x', 32));
        }

        UserDataScript.Configure(_root);
        _scene = new Scene(new ManualClock());
        _scene.Camera.SetViewport(1280, 800);
        var manager = ManagerScript.Create(_scene, new CameraScript(_scene));
        _screens = new AppScreens(_scene, manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        Frames(30);
        Console.WriteLine($"// Icons on the file screen: {_screens.Filer.Icons.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screens.Dispose();
        UserDataScript.Disconnect();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "Open the file screen with 500 trees: folders listed, icons made, one frame")]
    public void Open()
    {
        _screens.FilerDialog.Hide();
        UserDataScript.Configure(_root);
        _screens.Filer.Show();
        Frames(1);
    }

    [Benchmark(Description = "One frame with the file screen of 500 trees open")]
    public void Frame() => Frames(1);

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            ((ManualClock)_scene.Clock).Advance(1 / 60.0);
            _scene.RunFrame();
        }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(false);
    }
}
