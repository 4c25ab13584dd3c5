/*
 * Tests tree storage against real folders: how tree names become folder names, how a save replaces
 * the tree file, how damaged files open, and what happens when the disk or the folder fails. Most
 * tests build a DataFolderFixture, which points the static UserDataScript at a fresh folder, then
 * often a ControllerFixture, whose Manager creates, saves and loads trees held in the static
 * NodePersonScript.list. The folder must come first and go last, an order that using declarations
 * keep by disposing in reverse. SmallDisk takes the folder's place with a tmpfs that can be filled
 * or made read-only, and FileLock lets another process hold the tree file.
 */
using System.Globalization;
using System.Text;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

/// <summary>A throw-away persistent data folder; storage is pointed at it for the test and away again after.</summary>
internal sealed class DataFolderFixture : IDisposable
{
    /// <summary>
    /// The folder must exist and be configured before a test creates a tree. The GUID in its name
    /// keeps runs from meeting in the shared temp directory.
    /// </summary>
    public DataFolderFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "kinchart-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserDataScript.Configure(Root);

        // New trees are named in the interface language.
        KinChart.Localization.LocalizeText.SetLanguage("en");
    }

    public string Root { get; }

    public string Base => UserDataScript.BasePath;

    public void Dispose()
    {
        // Storage is static, so it lets go of the folder before the folder is deleted; otherwise
        // it would still point at a path that is gone.
        UserDataScript.Disconnect();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because the configured
/// folder, the loaded tree, the person list and the language are static, and a test running
/// alongside would swap them mid-way.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class DataFolderTests
{
    [Fact]
    public void New_folder_names_are_cleaned_and_made_unique()
    {
        using var d = new DataFolderFixture();
        // 61 of the 128 ASCII characters are replaced. That fits keeping the 62 letters and digits
        // plus the five signs that survive in the next check (space, both brackets, hyphen,
        // underscore): 128 - 67 = 61.
        Assert.Equal(61, Enumerable.Range(0, 128).Count(c => UserDataScript.IsReplaced((char)c)));
        Assert.Equal("a_b_c_d (e)-_é", UserDataScript.CleanName("a/b:c.d (e)-_é"));

        var first = UserDataScript.Create(null, "Family", auto_load: false)!;
        var second = UserDataScript.Create(null, "Family", auto_load: false)!;
        var third = UserDataScript.Create(null, "Family", auto_load: false)!;
        Assert.Equal(["Family", "Family(2)", "Family(3)"], [first.Name, second.Name, third.Name]);

        // The name belongs to the first tree, and (2) and (3) are taken as well, so the search
        // goes on to (4). The tree's own current folder, Family(2), counts as taken too.
        second.Name = "Family";
        Assert.Equal("Family(4)", second.Name);
        third.Name = "x.y";
        Assert.Equal("x_y", third.Name);
        Assert.True(Directory.Exists(Path.Combine(d.Base, "x_y")));
    }

    /// <summary>
    /// Each row renames an existing tree to the name and then creates a second one with it, so the
    /// second gets the suffix (2). Each sign is replaced singly: "../x" has three, which gives
    /// "___x". An empty name leaves the renamed tree as it was but gives a new one the fallback
    /// name. ROOT stands for the temp folder, whose path differs per run, so that row has no
    /// expected names and only the location is checked.
    /// </summary>
    [Theory]
    [InlineData("a/b:c", "a_b_c", "a_b_c(2)")]
    [InlineData("../x", "___x", "___x(2)")]
    [InlineData("ROOT/abs", null, null)]
    [InlineData("..", "__", "__(2)")]
    [InlineData(".", "_", "_(2)")]
    [InlineData("", "Tree", UserDataScript.FallbackName)]
    [InlineData("a\\b", "a_b", "a_b(2)")]
    [InlineData("Fam.2024", "Fam_2024", "Fam_2024(2)")]
    public void A_tree_named_with_path_signs_stays_inside_the_base_folder_and_in_the_list(string name, string? renamed, string? created)
    {
        using var d = new DataFolderFixture();
        name = name.Replace("ROOT", d.Root, StringComparison.Ordinal);
        var tree = UserDataScript.Create(null, "Tree", auto_load: false)!;
        tree.Name = name;
        var made = UserDataScript.Create(null, name, auto_load: false)!;

        foreach (var (data, expected) in new[] { (tree, renamed), (made, created) })
        {
            Assert.Equal(d.Base, Path.GetDirectoryName(data.PathDir));
            Assert.True(Directory.Exists(data.PathDir));
            if (expected is not null)
            {
                Assert.Equal(expected, data.Name);
            }
        }

        // The base folder must be the sole child of the root: a name that climbed out with ".."
        // would have left a second folder beside it.
        Assert.Equal([d.Base], Directory.GetDirectories(d.Root));
        // After configuring the same root again, the list must name both trees, so the cleaned
        // names also have to be found as folders and not just be held by the two objects.
        UserDataScript.Configure(d.Root);
        Assert.Equal(new[] { tree.Name, made.Name }.Order(), UserDataScript.DataList.Select(e => e.Name).Order());
    }

    /// <summary>
    /// Sixteen bytes is the least that counts as a tree file: "exactly 15 byte" is refused, the
    /// sixteen hex digits pass. A long enough temporary file takes the place of a tree file that is
    /// missing or too short, and is gone afterwards. Beside a good tree file, a short temporary
    /// file is left where it is.
    /// </summary>
    [Theory]
    [InlineData(null, "0123456789abcdef", true, "0123456789abcdef", null)]
    [InlineData("0123456789abcdef-tmp", null, true, "0123456789abcdef-tmp", null)]
    [InlineData("0123456789abcdef-tmp", "short", true, "0123456789abcdef-tmp", null)]
    [InlineData("partial", "0123456789abcdef", true, "0123456789abcdef", "partial")]
    [InlineData(null, "exactly 15 byte", false, "exactly 15 byte", null)]
    [InlineData(null, null, false, null, null)]
    public void Validate_recovers_left_over_files(string? tmp, string? kct, bool valid, string? kctAfter, string? tmpAfter)
    {
        using var d = new DataFolderFixture();
        var dir = Path.Combine(d.Root, "t");
        Directory.CreateDirectory(dir);
        if (tmp is not null)
        {
            File.WriteAllText(Path.Combine(dir, UserDataScript.NodeFileTemp), tmp);
        }

        if (kct is not null)
        {
            File.WriteAllText(Path.Combine(dir, UserDataScript.NodeFile), kct);
        }

        Assert.Equal(valid, UserDataScript.Validate(dir));
        Assert.Equal(kctAfter, Read(UserDataScript.NodeFile));
        Assert.Equal(tmpAfter, Read(UserDataScript.NodeFileTemp));

        string? Read(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : null;
    }

    [Fact]
    public void Deleting_stays_inside_the_base_folder_component_by_component()
    {
        using var d = new DataFolderFixture();
        var inside = UserDataScript.Create(null, "Tree", auto_load: false)!;
        // This sibling's path begins with the base path as text, so a plain prefix comparison
        // would take it for a folder inside the base. Refusing it shows that whole path components
        // are compared.
        var lookalike = d.Base + "-other";
        Directory.CreateDirectory(lookalike);

        Assert.False(UserDataScript.DeleteDirectory(d.Base));
        Assert.False(UserDataScript.DeleteDirectory(lookalike));
        Assert.False(UserDataScript.DeleteDirectory(Path.Combine(d.Base, "..")));
        Assert.True(Directory.Exists(lookalike));

        inside.Delete();
        Assert.False(Directory.Exists(inside.PathDir));
        Assert.Empty(UserDataScript.DataList);
    }

    [Fact]
    public void A_saved_tree_reopens_as_it_was_and_saving_never_leaves_a_half_file()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        c.Manager.CreateUserData();
        var data = UserDataScript.LoadedData!;
        Assert.Equal("Family tree", data.Name);
        var me = NodePersonScript.list[0];
        me.Info.Name.Set("Sato", "Hana", "さとう", "はな");
        var spouse = ControllerFixture.Person(1);
        var child = ControllerFixture.Person(2);
        ControllerFixture.Union(me, spouse, child);
        c.Manager.SelectedNode = child;
        c.Manager.SaveUserData();
        Assert.False(File.Exists(data.NodeFileTempPath));
        var saved = File.ReadAllBytes(data.NodeFilePath);
        // The file starts with the UTF-8 byte order mark; the damaged files further down are
        // written with it too, so that they differ from a real save just in their text.
        Assert.Equal([0xEF, 0xBB, 0xBF], saved[..3]);

        // A temporary file that cannot be written (here a folder in its way) keeps the good file; nothing is thrown.
        Directory.CreateDirectory(data.NodeFileTempPath);
        // The selection is stored in the tree file, so a save that got through would change its
        // bytes. It also makes the reload below telling: the child must be selected there, as in
        // the last good save, and not this person.
        c.Manager.SelectedNode = me;
        c.Manager.SaveUserData();
        // Not recursive, so this throws if the failed save put anything into the folder that stood
        // in its way.
        Directory.Delete(data.NodeFileTempPath);
        Assert.Equal(saved, File.ReadAllBytes(data.NodeFilePath));

        UserDataScript.Configure(d.Root);
        Assert.True(c.Manager.LoadUserData(UserDataScript.DataList[0]));
        Assert.Equal(child.Guid, c.Manager.SelectedNode!.Guid);
        Assert.Equal(3, NodePersonScript.list.Count);
        Assert.Equal("はな", NodePersonScript.list.Single(p => p.Info.Name.Given == "Hana").Info.Name.GivenKana);
        Assert.True(Directory.Exists(Path.Combine(UserDataScript.LoadedData!.PathDir, UserDataScript.FaceDir)));
    }

    [Fact]
    public void A_damaged_tree_file_is_refused_and_left_as_it_is()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        var data = UserDataScript.Create(null, "Broken", auto_load: false)!;
        // The header does not start with a number, so there are no counts to read by. Such a file
        // is refused whole, unlike the files below, which have a readable header and open with
        // losses.
        const string damaged = "x\t0\t0\nnot a tree file at all\n";
        File.WriteAllText(data.NodeFilePath, damaged);
        Assert.False(c.Manager.LoadUserData(data));
        Assert.Null(UserDataScript.LoadedData);
        Assert.Equal(damaged, File.ReadAllText(data.NodeFilePath));
    }

    /// <summary>
    /// Four zero columns with their leading tabs, columns 8 to 11 when counted from zero, in person
    /// and union lines alike.
    /// </summary>
    private const string C = "\t0\t0\t0\t0";

    /// <summary>
    /// A person line. up0 and up1 are the identifiers of unions the person is a child of, and 0
    /// means none. x and y are text and not numbers so that a row can put in values such as NaN;
    /// they land in columns 6 and 7, which the test reads back after saving.
    /// </summary>
    private static string P(int guid, int up0 = 0, int up1 = 0, string x = "1.50", string y = "-2.00", int sex = 1) =>
        $"{guid}\t0\t{up0}\t0\t{up1}\t0\t{x}\t{y}{C}\tF{guid}\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t{sex}\t\t\t\t";

    /// <summary>
    /// A union line between the persons s0 and s1. Its identifiers start above 1048576 (2 to the
    /// power 20), while persons use small numbers; 1048577 is the one used most here.
    /// </summary>
    private static string U(int guid, int s0, int s1, int i0 = 0, int i1 = 0) => $"{guid}\t0\t{s0}\t{i0}\t{s1}\t{i1}\t0.00\t0.00{C}";

    private static string Text(params string[] lines) => string.Join('\n', lines) + "\n";

    /// <summary>A couple (1, 2) with a child (3), line by line, damaged in one way each; the count of lines that lose something.</summary>
    public static TheoryData<string, string, int, string> DamagedFiles => new()
    {
        { "whole", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048577), U(1048577, 1, 2)), 0, "en" },
        { "blank lines after the last", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048577), U(1048577, 1, 2), "", ""), 0, "en" },
        { "NaN, Infinity, 1e999", Text("3\t1\t1", P(1, x: "NaN"), P(2, y: "Infinity", sex: 2), P(3, 1048577, x: "1e999", y: "-Infinity"), U(1048577, 1, 2)), 0, "en" },
        { "duplicated line", Text("3\t1\t1", P(1), P(2, sex: 2), P(2, sex: 2), P(3, 1048577), U(1048577, 1, 2)), 3, "ar" },
        { "union count one short", Text("3\t0\t1", P(1), P(2, sex: 2), P(3, 1048577), U(1048577, 1, 2)), 2, "he" },
        { "blank line among the unions", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048577), "", U(1048577, 1, 2)), 2, "ja" },
        { "union of a person with itself", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048577), U(1048577, 1, 1, 0, 1)), 1, "en" },
        { "child naming one union twice", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048577, 1048577), U(1048577, 1, 2)), 1, "en" },
        { "bad identifiers", Text("5\t2\t1", P(1), P(2, sex: 2), P(3, 1048577), P(1048575), P(0), U(1048577, 1, 2), U(5, 1, 2)), 3, "en" },
        { "link to a union that is not there", Text("3\t1\t1", P(1), P(2, sex: 2), P(3, 1048999), U(1048577, 1, 2)), 1, "en" },
        { "loop", Text("4\t2\t3", P(1, 1048578), P(2, sex: 2), P(3, 1048577), P(4, sex: 2), U(1048577, 1, 2), U(1048578, 3, 4)), 1, "en" },
    };

    /// <summary>
    /// The header's first two numbers count persons and unions, and lines are read by position.
    /// With "3, 1" and person 2 doubled, the copy fills the third person slot, person 3 falls into
    /// the union slot and the union lies past the end: three lines. With a union count of 0, the
    /// union line is lost and so is person 3's link to it: two. Coordinates that are not finite and
    /// blank lines at the end cost nothing, so those files open without an alert or a copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_tree_file_opens_keeps_its_original_when_lines_are_lost_and_saves_clean(string what, string text, int unread, string language)
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        using var screens = new AppScreens(c.Scene, c.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());

        // Past the start-up step, which reads the stored language.
        c.Frames(1);
        LocalizeText.SetLanguage(language);
        try
        {
            var data = UserDataScript.Create(null, "Damaged", auto_load: false)!;
            // Built as bytes, with the byte order mark in front, because the kept copy is later
            // compared byte for byte with what was written here.
            var bytes = new UTF8Encoding(true).GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
            File.WriteAllBytes(data.NodeFilePath, bytes);

            Assert.True(c.Manager.LoadUserData(data), what);
            c.Frames(60);
            GraphRules.Hold();
            // The copy's name carries the fixture clock's time. That clock moves only with the
            // test, so the full name can be known beforehand.
            var original = Path.Combine(data.PathDir, "node.kct.20240615-120000.orig");
            var kept = Directory.GetFiles(data.PathDir, "*.orig");
            if (unread > 0)
            {
                Assert.Equal([original], kept);
                Assert.Equal(bytes, File.ReadAllBytes(original));
                Assert.True(screens.Alert.IsShown, what);
                var lines = screens.Alert.Message.Split('\n');
                Assert.Contains(unread.ToString(CultureInfo.CurrentCulture), lines[0], StringComparison.Ordinal);
                // The path stands on the last line between the Unicode marks for a left-to-right
                // isolate and its end. Without them, an Arabic or Hebrew message would reorder the
                // separators and digits of the path on screen.
                Assert.Equal("\u2066" + original + "\u2069", lines[^1]);
                Assert.Equal(LocalizeText.GetText("OK"), screens.Alert.YesText);
                // Answers the alert, so that the check after the second load can tell a new alert
                // from this one.
                screens.Alert.OnYes();
            }
            else
            {
                Assert.Empty(kept);
                Assert.False(screens.Alert.IsShown, what);
            }

            // The tree file stays as it was until a save, which then writes only what reads back whole.
            Assert.Equal(bytes, File.ReadAllBytes(data.NodeFilePath));
            // Five seconds on, another copy would get a name of its own and so show up in the
            // listing after the save.
            c.Clock.Advance(5);
            c.Manager.SaveUserData();
            // Skips the header and takes columns 6 and 7 of each line, the two coordinates. NaN,
            // Infinity and 1e999 must have become finite numbers by the time they are saved.
            var saved = File.ReadAllLines(data.NodeFilePath).Skip(1).Select(l => l.Split('\t')).ToList();
            Assert.NotEmpty(saved);
            Assert.All(saved.SelectMany(cols => cols[6..8]), v =>
                Assert.True(float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f), v));
            Assert.Equal(kept, Directory.GetFiles(data.PathDir, "*.orig"));

            // The file just saved has to load without any loss: no alert and no further copy, even
            // for rows whose first load lost lines.
            Assert.True(c.Manager.LoadUserData(data));
            GraphRules.Hold();
            Assert.False(screens.Alert.IsShown, what);
            Assert.Equal(kept, Directory.GetFiles(data.PathDir, "*.orig"));
        }
        finally
        {
            // The language is static, so a failed check must not leave the following tests in
            // Arabic, Hebrew or Japanese.
            LocalizeText.SetLanguage("en");
        }
    }

    [Fact]
    public void A_damaged_tree_opened_twice_keeps_one_copy_of_its_original()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        var data = UserDataScript.Create(null, "Damaged", auto_load: false)!;
        // The header announces two persons and three follow, so the last line is lost, which is
        // what makes the load keep a copy.
        File.WriteAllText(data.NodeFilePath, Text("2\t0\t1", P(1), P(2, sex: 2), P(3)));
        Assert.True(c.Manager.LoadUserData(data));
        // A minute later a second copy would have a different name, so finding one file proves
        // that the unchanged content was recognised. The same minute shows in the name of the copy
        // made after the edit.
        c.Clock.Advance(60);
        Assert.True(c.Manager.LoadUserData(data));
        Assert.Single(Directory.GetFiles(data.PathDir, "*.orig"));

        // Changed by hand since, the file is kept again, beside the first copy.
        File.AppendAllText(data.NodeFilePath, P(4) + "\n");
        Assert.True(c.Manager.LoadUserData(data));
        Assert.Equal(["node.kct.20240615-120000.orig", "node.kct.20240615-120100.orig"],
            Directory.GetFiles(data.PathDir, "*.orig").Select(Path.GetFileName).Order());
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(true);
    }

    /// <summary>
    /// A full or a read-only disk under the data folder: every save fails without touching a good file, the user is
    /// told once, and everything works again when the disk does. Needs a small disk of its own (root's tmpfs).
    /// </summary>
    [Theory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void A_full_or_read_only_disk_fails_every_save_cleanly_tells_once_and_keeps_every_good_file(string fault)
    {
        // 4 shifted left by 20 is 4 MiB: room for the files made below, yet quick to fill.
        using var disk = SmallDisk.TryMount(4 << 20);
        Assert.SkipWhen(disk is null, "needs root and a tmpfs mount");
        // The cache goes on the small disk as well, so writes there meet the same fault.
        UserDataScript.Configure(disk.Path, Path.Combine(disk.Path, "cache"));
        LocalizeText.SetLanguage("en");
        using var c = new ControllerFixture();
        using var screens = new AppScreens(c.Scene, c.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        var notices = new List<string>();
        // Collects each change of the notice, so the comparisons below prove how often the user
        // was told and not merely what is shown at the end.
        screens.NoticeChanged += () => notices.Add(screens.Notice);
        c.Manager.CreateUserData();
        var data = UserDataScript.LoadedData!;
        for (var i = 0; i < 30; i++)
        {
            ControllerFixture.Person(1 + (i % 2)).Info.Name.Given = "Person " + i;
        }

        c.Manager.SaveUserData();
        var picture = Path.Combine(disk.Path, "picked.png");
        File.WriteAllBytes(picture, Pictures.Encode(300, 200));
        var face = Path.Combine(data.FacePath, NodePersonScript.list[1].Guid + ".jpg");
        Assert.Equal(PictureError.None, TextureStudioScript.StoreFaceFile(picture, face));
        var settings = new JsonSettingsStore(Path.Combine(disk.Path, JsonSettingsStore.FileName));
        settings.SetString("SettingLanguage", "ja");
        settings.Save();
        Assert.NotNull(data.Export());
        Assert.NotNull(data.ExportGedcom(KinChart.Gedcom.GedcomVersion.V70, zip: true));
        // Backups run in the background. They must be finished before the snapshot, or a late
        // archive would look like a changed file; a file still open for writing would also stop
        // the remount to read-only.
        Assert.True(c.Manager.Backups.WaitIdle(TimeSpan.FromMinutes(1)));
        var good = Snapshot(disk.Path);
        Assert.Contains(good.Keys, k => k.EndsWith(UserDataScript.ArchiveExtension, StringComparison.Ordinal) && k.Contains(TreeBackups.DirName, StringComparison.Ordinal));

        disk.Break(fault);
        // Three failing saves in a row, each with a new person so that there is something to
        // write. They may raise one notice between them.
        for (var i = 0; i < 3; i++)
        {
            ControllerFixture.Person(1).Info.Name.Given = "Lost " + i;
            c.Manager.SaveUserData();
        }

        settings.SetString("SettingLanguage", "en");
        settings.Save();
        Assert.NotEqual(PictureError.None, TextureStudioScript.StoreFaceFile(picture, face));
        Assert.Null(data.Export());
        Assert.Null(data.ExportGedcom(KinChart.Gedcom.GedcomVersion.V70, zip: true));
        Assert.False(TreeBackups.Pack(data.PathDir, data.Name, c.Clock.Now.AddDays(1), onlyFirstOfDay: false));
        c.Manager.Backups.BackUpNow(data, c.Clock.Now.AddDays(2));
        Assert.True(c.Manager.Backups.WaitIdle(TimeSpan.FromMinutes(1)));

        // Told once; not a file changed, none left half written beside them.
        Assert.Equal([LocalizeText.GetText("SaveFailedNotice", data.Name)], notices);
        // Equal names mean that no temporary or half-written file stayed behind. The filler files
        // are left out, since the test itself made them.
        Assert.Equal(good.Keys.Order(), Snapshot(disk.Path).Keys.Where(k => !k.StartsWith("filler", StringComparison.Ordinal)).Order());
        Assert.All(good, file => Assert.Equal(file.Value, File.ReadAllBytes(Path.Combine(disk.Path, file.Key))));

        disk.Mend(fault);
        c.Manager.SaveUserData();
        Assert.Equal([LocalizeText.GetText("SaveFailedNotice", data.Name), string.Empty], notices);
        // The failed save kept "en" in memory, so saving again is enough. A fresh store then reads
        // it from disk, where "ja" had stayed until now.
        settings.Save();
        Assert.Equal("en", new JsonSettingsStore(Path.Combine(disk.Path, JsonSettingsStore.FileName)).GetString("SettingLanguage"));
        Assert.NotNull(data.Export());
        // 34 persons: the one a new tree starts with, the thirty from the loop and the three added
        // while the disk was broken. The reload must bring back all of them.
        var persons = NodePersonScript.list.Count;
        Assert.True(c.Manager.LoadUserData(data));
        Assert.Equal(persons, NodePersonScript.list.Count);
    }

    /// <summary>What the fuzzers cannot make: a data folder changed under the open tree by something else.</summary>
    [Theory]
    [InlineData("folder removed")]
    [InlineData("face file made a folder")]
    [InlineData("tree file locked")]
    [InlineData("read-only folder")]
    public void A_data_folder_changed_under_the_open_tree_loses_nothing(string fault)
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        var problems = new List<string?>();
        // Receives the tree's name when saving starts to fail and null once it works again, as the
        // read-only case shows; the other cases must not call it.
        c.Manager.Screens.SaveProblem = problems.Add;
        c.Manager.CreateUserData();
        var data = UserDataScript.LoadedData!;
        var person = ControllerFixture.Person(2);
        c.Manager.SaveUserData();
        var face = Path.Combine(data.FacePath, person.Guid + ".jpg");
        switch (fault)
        {
            case "folder removed":
                Directory.Delete(data.PathDir, recursive: true);
                break;
            case "face file made a folder":
                Directory.CreateDirectory(face);
                File.WriteAllText(Path.Combine(face, "kept.txt"), "kept");
                break;
            case "tree file locked":
                var before = File.ReadAllBytes(data.NodeFilePath);
                using (FileLock.Hold(data.NodeFilePath))
                {
                    // Opening waits for no one: refused while another holds the file (the file screen says it could
                    // not be opened); saving does not need the old file and replaces it whole.
                    Assert.False(c.Manager.LoadUserData(data));
                }

                Assert.Equal(before, File.ReadAllBytes(data.NodeFilePath));
                Assert.True(c.Manager.LoadUserData(data));
                // The load above has rebuilt the person list, so the new person joins the reloaded
                // tree. Objects from before the load no longer belong to it, which is why the
                // face's owner is later looked up by identifier.
                using (FileLock.Hold(data.NodeFilePath))
                {
                    ControllerFixture.Person(1).Info.Name.Given = "Added";
                    c.Manager.SaveUserData();
                }

                break;
            case "read-only folder":
                // Root ignores the write permission and Windows has no Unix modes, so in neither
                // case would the save fail as this case needs.
                Assert.SkipWhen(Environment.IsPrivilegedProcess || OperatingSystem.IsWindows(), "root writes into read-only folders; the tmpfs test covers it");
                SetMode(data.PathDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        ControllerFixture.Person(1).Info.Name.Given = "Added";
        c.Manager.SaveUserData();
        if (fault == "read-only folder")
        {
            Assert.Equal([data.Name], problems);
            // Write permission comes back for the second save, and also because the fixture could
            // not delete the folder's contents without it.
            SetMode(data.PathDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            c.Manager.SaveUserData();
            Assert.Equal([data.Name, null], problems);
        }
        else
        {
            Assert.Empty(problems);
        }

        if (fault == "face file made a folder")
        {
            var picture = Path.Combine(d.Root, "picked.png");
            File.WriteAllBytes(picture, Pictures.Encode(300, 200));
            Assert.Equal(PictureError.WriteFailed, TextureStudioScript.StoreFaceFile(picture, face));

            // Given in the edit dialog, the photo shows, and the user is told it is not stored.
            using var screens = new AppScreens(c.Scene, c.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
            var owner = NodePersonScript.list.Single(p => face.EndsWith(p.Guid + ".jpg", StringComparison.Ordinal));
            // The result is None although the file cannot be written: the picture itself was read
            // and is shown. The failed write is reported through the alert instead.
            Assert.Equal(PictureError.None, owner.Face.SetFaceFromFile(picture, 2));
            Assert.True(owner.Face.HasPhoto);
            Assert.Equal((true, LocalizeText.GetText("FaceNotSaved")), (screens.Alert.IsShown, screens.Alert.Message));
            Assert.Equal("kept", File.ReadAllText(Path.Combine(face, "kept.txt")));
        }

        // Counted after the last save and before the load, so equal numbers mean the tree on disk
        // holds what was in memory, whichever fault came before.
        var count = NodePersonScript.list.Count;
        Assert.True(c.Manager.LoadUserData(data));
        Assert.Equal(count, NodePersonScript.list.Count);
        Assert.Contains(NodePersonScript.list, p => p.Info.Name.Given == "Added");
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
    }

    /// <summary>
    /// Maps each path relative to the root to the file's bytes. Relative keys let the caller
    /// recognise the filler files by how the key starts.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes, StringComparer.Ordinal);

    [Fact]
    public void Only_one_copy_holds_the_lock()
    {
        using var d = new DataFolderFixture();
        // Held until the end of the test. The second attempt gets null even though it comes from
        // the same process.
        using var held = InstanceLock.TryAcquire(d.Root);
        Assert.NotNull(held);
        Assert.Null(InstanceLock.TryAcquire(d.Root));
    }

    [Fact]
    public void A_new_tree_without_a_name_still_lands_inside_the_base_folder()
    {
        using var d = new DataFolderFixture();
        var data = UserDataScript.Create(null, string.Empty, auto_load: false)!;
        Assert.Equal(d.Base, Path.GetDirectoryName(data.PathDir));
        Assert.Equal(UserDataScript.FallbackName, data.Name);
    }
}

/// <summary>A few megabytes of disk of its own: a tmpfs mounted for the test, filled or made read-only on demand.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>None where mounting is not allowed (not root, or a container without the right).</summary>
    public static SmallDisk? TryMount(long bytes)
    {
        // Mounting needs Linux and root; null tells the caller to skip the test rather than fail
        // it.
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return null;
        }

        var path = Directory.CreateTempSubdirectory("kinchart-disk-").FullName;
        // Root inside a container may still be refused, so a failed mount removes the empty mount
        // point and also gives null.
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path) != 0)
        {
            Directory.Delete(path);
            return null;
        }

        return new SmallDisk(path);
    }

    /// <summary>
    /// Any fault other than "full" is taken as read-only, here and in Mend, so both must be given
    /// the same word.
    /// </summary>
    public void Break(string fault)
    {
        if (fault == "full")
        {
            // Filled to the last byte, in files named so that a snapshot can leave them out.
            var chunk = new byte[4096];
            for (var n = 0; ; n++)
            {
                try
                {
                    using var filler = new FileStream(System.IO.Path.Combine(Path, $"filler{n}"), FileMode.CreateNew);
                    // 256 chunks of 4096 bytes make 1 MiB per file, so a 4 MiB disk runs out
                    // within a few files. The exception this raises is the loop's one way out.
                    for (var i = 0; i < 256; i++)
                    {
                        filler.Write(chunk);
                    }

                    filler.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    break;
                }
            }
        }
        else
        {
            Assert.Equal(0, Run("mount", "-o", "remount,ro", Path));
        }
    }

    public void Mend(string fault)
    {
        if (fault == "full")
        {
            foreach (var filler in Directory.GetFiles(Path, "filler*"))
            {
                File.Delete(filler);
            }
        }
        else
        {
            Assert.Equal(0, Run("mount", "-o", "remount,rw", Path));
        }
    }

    public void Dispose()
    {
        // Storage is disconnected before its disk goes away. The lazy unmount (-l) detaches the
        // disk even if a file is still open, and what is left to delete is the mount point.
        UserDataScript.Disconnect();
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Starts the program without a shell, passing each argument as it is, so paths need no
    /// quoting. Waits for the end and returns the exit code, 0 for success.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>Another process holding a file under an exclusive lock (util-linux flock) until disposed.</summary>
internal sealed class FileLock : IDisposable
{
    private readonly System.Diagnostics.Process _holder;

    private FileLock(System.Diagnostics.Process holder) => _holder = holder;

    public static FileLock Hold(string path)
    {
        // One process holds the lock itself, so that once it has exited the lock is gone.
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        // bash puts the argument after the script into $0, so the path never has to be quoted into
        // the script text. Descriptor 9 stays open across the last exec, so sleep keeps the lock;
        // its 60 seconds bound the lock if nobody disposes it.
        foreach (var arg in new[] { "-c", "exec 9<>\"$0\"; flock -x 9; echo held; exec sleep 60", path })
        {
            start.ArgumentList.Add(arg);
        }

        var holder = System.Diagnostics.Process.Start(start)!;
        // Blocks until the script reports that it has the lock. Without this, the test could open
        // the file before it is held.
        Assert.Equal("held", holder.StandardOutput.ReadLine());
        return new FileLock(holder);
    }

    public void Dispose()
    {
        _holder.Kill(entireProcessTree: true);
        // Kill returns before the process has ended; waiting makes sure the lock is gone when the
        // using block is left.
        _holder.WaitForExit();
        _holder.Dispose();
    }
}
