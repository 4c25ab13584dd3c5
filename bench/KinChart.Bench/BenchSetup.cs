using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.Bench;

/// <summary>A data folder of the run's own under the temp folder, storage pointed at it; deleted afterwards.</summary>
internal sealed class BenchDataFolder : IDisposable
{
    public BenchDataFolder(string prefix = "kinchart-bench")
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserDataScript.Configure(Root);
    }

    public string Root { get; }

    public void Dispose()
    {
        UserDataScript.Disconnect();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>A 1280x800 scene on a clock the benchmark moves, with the tree manager and its camera in it.</summary>
internal sealed class BenchScene
{
    public BenchScene(ITextMeasurer? measurer = null)
    {
        Clock = new ManualClock();
        Scene = new Scene(Clock);
        if (measurer is not null)
        {
            Scene.TextMeasurer = measurer;
        }

        Scene.Camera.SetViewport(1280, 800);
        Manager = ManagerScript.Create(Scene, new CameraScript(Scene));
    }

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public ManagerScript Manager { get; }

    /// <summary>One frame, a sixtieth of a second on.</summary>
    public void Frame()
    {
        Clock.Advance(1 / 60.0);
        Scene.RunFrame();
    }

    /// <summary>A generated tree saved as the tree "Bench" of the data folder, the one opened at start.</summary>
    public UserDataScript SaveTree(int persons)
    {
        var root = TreeGenerator.Build(persons);
        var data = UserDataScript.Create(null, "Bench", auto_load: true, Clock)!;
        Manager.SelectedNode = root;
        Manager.SaveUserData();
        return data;
    }

    /// <summary>Gives every person a name and a birth date, so that each draws both label lines.</summary>
    public static void NameAndDatePersons()
    {
        var i = 0;
        foreach (var person in NodePersonScript.list)
        {
            person.Info.Name.Set("Family" + (i % 97), "Given" + (i % 89), string.Empty, string.Empty);
            person.Info.Birth = new Dates.EraDate(Dates.EraDate.TID_CommonEra, 1900 + (i % 100), 1 + (i % 12), 1 + (i % 28));
            i++;
        }
    }
}

/// <summary>The fonts the app ships and a shaper measuring with them, as the window draws.</summary>
internal sealed class BenchFonts : IDisposable
{
    public BenchFonts()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        string[] files = ["NotoSans", "NotoSansJP", "NotoSansSC", "NotoSansTC", "NotoSansKR", "NotoSansArabic", "NotoSansHebrew", "NotoSansThai"];
        Fonts = FontSet.FromStreams(files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Regular.ttf"))),
            files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Bold.ttf"))));
        Measure = new TextShaper(Fonts);
    }

    public FontSet Fonts { get; }

    public TextShaper Measure { get; }

    public void Dispose() => Measure.Dispose();
}
