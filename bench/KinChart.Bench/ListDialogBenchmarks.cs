/*
 * Times opening and searching the person list over one generated tree, built and named once in the
 * global setup. Two dialogs keep the cases apart: one is warmed up there, then shown and hidden
 * within each call, while the other stays open from the setup on, so that a keystroke is timed
 * without an open. The cold case makes its own dialog per call. The benchmarks return the item
 * count, which keeps the rebuilt list in use.
 */
using BenchmarkDotNet.Attributes;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;

namespace KinChart.Bench;

/// <summary>The person list over a whole generated tree: opening it, and its rebuild after a keystroke in the search field.</summary>
[MemoryDiagnoser]
public class ListDialogBenchmarks
{
    private readonly ListDialogScript _dialog = new();
    private readonly ListDialogScript _typing = new();
    /// <summary>
    /// Carries over between calls, so its parity changes the keyword each time and no rebuild gets
    /// the keyword of the one before.
    /// </summary>
    private int _keystrokes;
    private List<NodeBaseScript?> _persons = null!;

    [Params(100_000)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(new ManualClock());
        ManagerScript.Create(scene, new CameraScript(scene));
        scene.RunFrame();
        LocalizeText.SetLanguage("en");
        TreeGenerator.Build(Persons);
        // The fixed seed gives the same names in each run, which keeps runs comparable.
        var random = new Random(7);
        string[] family = ["Sato", "Suzuki", "Takahashi", "Tanaka", "Watanabe", "Müller", "Schmidt", "Smith", "Jones", "García", "Kowalski"];
        string[] given = ["Hana", "Yuki", "Ren", "Aoi", "Sora", "Anna", "Ben", "Clara", "David", "Eva", "Felix", "Greta", "Hugo"];
        foreach (var p in NodePersonScript.list)
        {
            // 11 × 1,000 × 13 gives 143,000 possible names, so among 100,000 persons some share a
            // full name and the sort meets ties.
            p.Info.Name.Set(family[random.Next(family.Length)] + random.Next(1000), given[random.Next(given.Length)], string.Empty, string.Empty);
        }

        _persons = [.. NodePersonScript.list];
        // Waits for the warm-up after the names are set, so its cost stays out of the timed opens.
        _dialog.WarmUp(NodePersonScript.list).Wait();
        _typing.Show(ListDialogScript.Type.SelectPerson, _persons, null, null);
    }

    [Benchmark(Description = "Open the person list (every person, sorted by name; sorted once after reading)")]
    public int Open()
    {
        _dialog.Show(ListDialogScript.Type.SelectPerson, _persons, null, null);
        var count = _dialog.ItemDataList.Count;
        // Hidden again so that the next call starts from a closed dialog.
        _dialog.Hide(false);
        return count;
    }

    [Benchmark(Description = "An open with nothing sorted or keyed yet (no warm-up after reading the tree)")]
    public int FirstOpen()
    {
        var dialog = new ListDialogScript();
        dialog.Show(ListDialogScript.Type.SelectPerson, _persons, null, null);
        return dialog.ItemDataList.Count;
    }

    [Benchmark(Description = "An open and its first keystroke, \"a\", which matches most names")]
    public int OpenAndFirstKeystroke()
    {
        _dialog.Show(ListDialogScript.Type.SelectPerson, _persons, null, null);
        _dialog.OnKeywordChanged("a");
        var count = _dialog.ItemDataList.Count;
        _dialog.Hide(false);
        return count;
    }

    [Benchmark(Description = "Rebuild after a keystroke in the search field")]
    public int Keystroke()
    {
        // Typing on and deleting again: "t", "ta", "t", "ta", …
        _typing.FilterKeyword = _keystrokes++ % 2 == 0 ? "t" : "ta";
        _typing.UpdateNodeList();
        return _typing.ItemDataList.Count;
    }
}
