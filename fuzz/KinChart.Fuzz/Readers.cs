using System.Text;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.Fuzz;

/// <summary>
/// Every reader of outside input, each run over one byte string exactly as the app meets it. A reader either reads the
/// bytes or refuses them with its own error (returned as "refused: ..."); any other exception escapes and is a fault.
/// The fuzzers and the property and regression tests share these, so that all judge a reader alike.
/// </summary>
public static class Readers
{
    public static IReadOnlyDictionary<string, Func<ReaderBench, byte[], string>> All { get; } =
        new Dictionary<string, Func<ReaderBench, byte[], string>>(StringComparer.Ordinal)
        {
            ["tree"] = Tree,
            ["settings"] = Settings,
            ["config"] = Config,
            ["localization"] = Localization,
            ["kcz"] = Archive,
            ["face"] = Face,
            ["gedcom"] = Gedcom,
        };

    /// <summary>The memory one reading may take: a small multiple of its input over a fixed allowance for the scene.</summary>
    public static long AllocationBound(int inputBytes) => (64L * inputBytes) + (32L << 20);

    /// <summary>The tree file of a data folder, recovered by Validate and opened by the controller as a user opens it.</summary>
    public static string Tree(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        ArgumentNullException.ThrowIfNull(bytes);
        var data = bench.FreshTree();
        // The first byte chooses whether the input is the tree file or a left-over temporary file that Validate recovers.
        var asTemp = bytes.Length > 0 && bytes[0] == 0x01;
        var content = asTemp ? bytes[1..] : bytes;
        File.WriteAllBytes(asTemp ? data.NodeFileTempPath : data.NodeFilePath, content);
        // Validate may only promote the temporary file: either way the tree file must then hold the input unchanged.
        bench.Input = (data.NodeFilePath, content);
        var opened = bench.Manager.LoadUserData(data);
        bench.Scene.RunFrame();
        bench.Scene.RunFrame();
        var persons = NodePersonScript.list.Count;
        bench.Manager.LoadUserData(null);
        return opened ? $"read: {persons} persons" : "refused: not loadable";
    }

    /// <summary>The settings file, with every stored key looked up as the settings screen loads them.</summary>
    public static string Settings(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        var path = bench.Write("settings.json", bytes);
        var store = new JsonSettingsStore(path);
        var sum = 0L;
        foreach (var key in SettingKeys)
        {
            sum += store.GetInt(key) + store.GetString(key).Length + (store.HasKey(key) ? 1 : 0);
        }

        LocalizeText.UseTable(null);
        LocalizeText.SetLanguage(store.GetString("SettingLanguage", "en"), "en", refresh: false);
        return $"read: {sum}, language {LocalizeText.GetLanguage()}";
    }

    /// <summary>The maker's configuration file beside the program, with every address it offers.</summary>
    public static string Config(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        var config = AppConfig.Load(bench.Write(AppConfig.FileName, bytes));
        var links = new[] { config.MoreAppsUrl, config.PrivacyUrl, config.ContactUrl, config.ReviewUrl }.Count(u => AppConfig.WebAddress(u) is not null);
        return $"read: {links} links, notice {config.MakerNotice.Length}, help {config.HelpFolder?.Length ?? 0}";
    }

    /// <summary>The localization table, switched to two languages and looked up as the screens do; refused with a FormatException.</summary>
    public static string Localization(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            var path = bench.Write("LocalizeText.tsv", bytes);
            LocalizeText.UseTable(() => new StreamReader(path, Encoding.UTF8));
            var found = 0;
            foreach (var language in new[] { "ja", "en", "ar" })
            {
                LocalizeText.SetLanguage(language, "en", refresh: false);
                found += LocalizeText.LanguageCodeList.Count + LocalizeText.LanguageNameList.Count + LocalizeText.GetCurrentLanguageIndex();
                found += LocalizeText.GetText("LoadFailed", "x").Length + LocalizeText.GetText("AgeFormat", 7).Length;
            }

            return $"read: {found}";
        }
        catch (FormatException e)
        {
            return "refused: " + e.Message;
        }
        finally
        {
            LocalizeText.UseTable(null);
        }
    }

    /// <summary>An archive taken in through the import: a new tree, or nothing added.</summary>
    public static string Archive(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        var path = bench.Write("in.kcz", bytes);
        var before = UserDataScript.DataList.Count;
        var imported = UserDataScript.ImportFile(path);
        var added = UserDataScript.DataList.Count - before;
        if (imported is null)
        {
            return added == 0 ? "refused" : throw new InvalidOperationException("A refused archive added a tree.");
        }

        imported.Delete();
        return "read: a tree";
    }

    /// <summary>A face picture file as the face loader decodes it.</summary>
    public static string Face(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        var error = PictureReader.Read(bench.Write("1.jpg", bytes), TextureStudioScript.ComposedSize, out var image);
        using (image)
        {
            if ((error == PictureError.None) != (image is not null))
            {
                throw new InvalidOperationException($"The picture reader said {error} with{(image is null ? "out" : string.Empty)} a picture.");
            }

            return error == PictureError.None ? $"read: {image!.Width}x{image.Height}" : "refused: " + error;
        }
    }

    /// <summary>A GEDCOM file or GEDZIP archive imported into a new folder; refused with the import's errors.</summary>
    public static string Gedcom(ReaderBench bench, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bench);
        ArgumentNullException.ThrowIfNull(bytes);
        var zip = bytes.Length >= 4 && bytes[0] == (byte)'P' && bytes[1] == (byte)'K';
        var source = bench.Write(zip ? "in.gdz" : "in.ged", bytes);
        var target = Path.Combine(bench.Root, "gedcom-tree");
        try
        {
            var report = GedcomImport.ImportFile(source, target);
            return "read: " + report.Summary.Length;
        }
        catch (Exception e) when (e is GedcomFormatException or InvalidDataException or IOException)
        {
            return "refused: " + e.GetType().Name;
        }
        finally
        {
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
        }
    }

    private static readonly string[] SettingKeys =
    [
        "SettingLanguage", "SettingLock", "SettingLockState", "SettingUISize", "SettingUISizeState", "SettingAge", "SettingAgeState",
        "SettingMultiline", "SettingAdditional", "SettingVertical", "SettingLayoutState", "SettingNameOrder", "SettingNameOrderState",
        "SettingDateOrder", "SettingDateFormatState",
    ];
}

/// <summary>The throw-away folders and the one scene the readers run in; one per process, reused for every input.</summary>
public sealed class ReaderBench : IDisposable
{
    public ReaderBench(string root)
    {
        Root = root;
        Directory.CreateDirectory(root);
        _log = Log.Writer;
        Log.Writer = TextWriter.Null;
        UserDataScript.Configure(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        Scene = new Scene(new ManualClock());
        Scene.Camera.SetViewport(1280, 800);
        Manager = ManagerScript.Create(Scene, new CameraScript(Scene));
    }

    private readonly TextWriter _log;

    public string Root { get; }

    public Scene Scene { get; }

    public ManagerScript Manager { get; }

    /// <summary>The file the last input was written to and what it must still hold after reading: no reader changes it.</summary>
    public (string Path, byte[] Bytes) Input { get; set; } = (string.Empty, []);

    /// <summary>Writes one input file into the bench's folder and gives its path.</summary>
    public string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        Input = (path, bytes);
        return path;
    }

    /// <summary>An empty data folder named "Fuzz" for the next tree input.</summary>
    public UserDataScript FreshTree()
    {
        foreach (var old in UserDataScript.DataList.ToList())
        {
            old.Delete();
        }

        return UserDataScript.Create(null, "Fuzz", auto_load: false) ?? throw new IOException("No data folder could be made.");
    }

    public void Dispose()
    {
        Manager.LoadUserData(null);
        UserDataScript.Disconnect();
        Log.Writer = _log;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A folder still in use is left for the system's temporary-file cleaning.
        }
    }
}
