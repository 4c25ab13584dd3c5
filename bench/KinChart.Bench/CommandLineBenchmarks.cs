using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KinChart.FamilyTree;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>
/// The commands end to end as a script runs them, the start of the process included: a GEDCOM file of 100,000 persons
/// converted into a tree folder, and a tree of 10,000 named persons rendered into a PNG 4096 pixels wide. The program is
/// the Release build (<c>dotnet build -c Release src/KinChart.Desktop</c>), or the one KINCHART_APP names (an
/// installed <c>~/.local/bin/kinchart</c>).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CommandLineBenchmarks
{
    private BenchDataFolder _data = null!;
    private string _app = null!;
    private string _gedcom = null!;
    private string _tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = Environment.GetEnvironmentVariable("KINCHART_APP") is { Length: > 0 } given ? given : BuiltApp();
        _data = new BenchDataFolder("kinchart-clibench");
        _gedcom = Path.Combine(_data.Root, "persons100k.ged");
        File.WriteAllText(_gedcom, GedcomFileGenerator.Build(100_000), new UTF8Encoding(false));

        var bench = new BenchScene();
        bench.Scene.RunFrame();
        // Lineages side by side, as the picture benchmarks draw: the whole tree about as tall as wide, so the picture
        // holds every person at a size that draws them (a tree of generations is hundreds of times wider than tall).
        var root = TreeGenerator.BuildLineages(10_000, 60);
        BenchScene.NameAndDatePersons();
        var data = UserDataScript.Create(null, "Persons10k", auto_load: true, bench.Clock)!;
        bench.Manager.SelectedNode = root;
        bench.Manager.SaveUserData();
        _tree = data.PathDir;
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
        Console.WriteLine($"// {_app}; GEDCOM {new FileInfo(_gedcom).Length / 1_000_000.0:F1} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Description = "kinchart convert: a GEDCOM file of 100,000 persons into a tree folder")]
    public void Convert100k() => Run("convert", _gedcom, Path.Combine(_data.Root, "Converted"), "--force");

    [Benchmark(Description = "kinchart render: a tree of 10,000 persons into a 4096-pixel PNG")]
    public void Render10k() => Run("render", _tree, Path.Combine(_data.Root, "tree.png"), "--width", "4096", "--force");

    private void Run(params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(_app, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{_app} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        }
    }

    private static string BuiltApp()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KinChart.sln")))
        {
            dir = dir.Parent;
        }

        var app = Path.Combine(dir?.FullName ?? ".", "src", "KinChart.Desktop", "bin", "Release", "net10.0", "KinChart.Desktop");
        return File.Exists(app) ? app
            : throw new FileNotFoundException("Build the app first: dotnet build -c Release src/KinChart.Desktop, or set KINCHART_APP.", app);
    }
}
