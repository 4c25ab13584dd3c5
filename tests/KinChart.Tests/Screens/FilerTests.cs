/*
 * Drives the file screen as a user would, on a temporary data folder. Start writes the trees to
 * disk, configures the folder and builds the screens; a test then clicks icons and buttons,
 * answers questions through the alert, and runs frames so that animations, mode changes and
 * waiting imports take effect. Results are checked on the screen, in the static list of trees and
 * in the folders on disk. Sharing goes to a fake that records paths, and GEDCOM work can be held
 * back by replacing the function that runs it.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using KinChart.Engine.Input;
using KinChart.FamilyTree;
using KinChart.Gedcom;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;
using KinChart.Tests.Storage;

namespace KinChart.Tests.Screens;

/// <summary>The file screen from start-up on: the grid, opening, creating, renaming, the two modes, and archives offered for import.</summary>
[Collection(nameof(TreeCollection))]
public sealed class FilerTests : IDisposable
{
    /// <summary>
    /// One person in tab-separated form, with family name F and given name G. Tests read these two
    /// back, and one replaces G to tell two versions of a tree apart.
    /// </summary>
    private const string Tree = "1\t0\t1\n1\t0\t0\t0\t0\t0\t0.00\t0.00\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n";

    private readonly DataFolderFixture _data = new();
    private readonly ControllerFixture _tree = new();
    private readonly FakeShare _share = new();
    private AppScreens? _screens;

    /// <summary>
    /// The screens and the tree are closed before the data folder they work on. The screens are
    /// null if a test ended before Start built them.
    /// </summary>
    public void Dispose()
    {
        _screens?.Dispose();
        _tree.Dispose();
        _data.Dispose();
        LocalizeText.SetLanguage("en");
    }

    /// <summary>
    /// Records the path and completes at once. IsSharing is independent of that: a test sets it by
    /// hand to act out a share that is still reading its file.
    /// </summary>
    private sealed class FakeShare : IShareSheet
    {
        public List<string> Shared { get; } = [];

        public bool IsSharing { get; set; }

        public Task<ShareResult> Share(string file_path)
        {
            Shared.Add(file_path);
            return Task.FromResult(new ShareResult(ShareStatus.Shared, file_path));
        }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(false);
    }

    /// <summary>
    /// Usable after Start, which creates the screens.
    /// </summary>
    private FilerScript Filer => _screens!.Filer;

    private AlertDialogScript Alert => _screens!.Alert;

    /// <summary>Stored trees by name, each a readable one-person tree unless its text is given; then the start-up frame.</summary>
    private void Start(params (string Name, string Text)[] trees)
    {
        foreach (var (name, text) in trees)
        {
            // With auto_load off the tree's folder is made without opening the tree. Its node file
            // is then overwritten with the wanted text, which may be unreadable on purpose.
            var data = UserDataScript.Create(null, name, auto_load: false)!;
            File.WriteAllText(data.NodeFilePath, text);
        }

        // Configuring comes after the trees are written and before the screens are built, so
        // start-up finds them on disk as it would at a launch.
        UserDataScript.Configure(_data.Root);
        _screens = new AppScreens(_tree.Scene, _tree.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        _screens.ShareSheet = _share;
        _tree.Frames(1);
    }

    /// <summary>
    /// Looked up by name at each call, as an icon held from before an update may have left the
    /// list. A missing or doubled name makes Single throw and fails the test.
    /// </summary>
    private FileIconScript Icon(string name) => Filer.Icons.Single(i => i.FileName == name);

    private static (string, string)[] Named(params string[] names) => names.Select(n => (n, Tree)).ToArray();

    /// <summary>
    /// The key is held for one frame so that the scene sees the press; the 30 frames after the
    /// release give a closing screen time to go.
    /// </summary>
    private void Escape()
    {
        _tree.Scene.InputSource.KeyDown(KeyCode.Escape);
        _tree.Frames(1);
        _tree.Scene.InputSource.KeyUp(KeyCode.Escape);
        _tree.Frames(30);
    }

    [Fact]
    public void At_start_the_file_screen_shows_with_no_tree_open_and_cannot_be_closed_until_one_is_created()
    {
        // No trees at all: the grid holds just the new-tree icon, so its content is a single row
        // of 150.
        Start();
        _tree.Frames(30);
        Assert.True(Filer.IsShown);
        Assert.True(_screens!.IsModalOpen);
        Assert.Null(UserDataScript.LoadedData);
        Assert.Empty(Filer.Icons);
        Assert.Equal(150, Filer.ContentHeight);
        Assert.Equal((new Vector2(60, -60), "New tree"), (Filer.FileNew.Position, Filer.FileNew.FileName));
        Assert.False(Filer.CloseButtonShown);

        // Neither the direct call nor the key may close the screen, since there is no tree to go
        // back to.
        Filer.Close();
        Escape();
        Assert.True(Filer.IsShown);

        // A tap while the screen still opens closes it once the opening is over.
        Filer.Dialog.Hide();
        Filer.Show();
        // Two frames leave the screen in its opening animation when the new-tree icon is tapped.
        _tree.Frames(2);
        Filer.FileNew.OnClick();
        // The tree is created and opened by the tap itself; the closing waits, which is why 60
        // frames follow before it is checked.
        Assert.Equal("Family tree", UserDataScript.LoadedDataName);
        Assert.Single(NodePersonScript.list);
        _tree.Frames(60);
        Assert.False(Filer.IsShown);
        Assert.False(_screens.IsModalOpen);
    }

    [Theory]
    [InlineData(0, 150)]
    [InlineData(4, 150)]
    [InlineData(5, 300)]
    [InlineData(10, 450)]
    public void Icons_stand_five_to_a_row_behind_the_new_tree_icon(int trees, int height)
    {
        // The new-tree icon takes the first place, so 4 trees fill one row, 5 trees make 6 icons
        // in two rows and 10 trees make 11 icons in three, at 150 a row.
        Start(Named(Enumerable.Range(1, trees).Select(i => $"T{i}").ToArray()));
        Assert.Equal(height, Filer.ContentHeight);
        Assert.Equal(trees, Filer.Icons.Count);
        // The positions below need at least five trees. Columns are 110 apart from x = 56: the
        // first tree stands in the second column at 166, the fourth in the last at 496, and the
        // fifth starts the next row, 140 lower.
        if (trees >= 5)
        {
            Assert.Equal(new Vector2(166, -60), Filer.Icons[0].Position);
            Assert.Equal(new Vector2(496, -60), Filer.Icons[3].Position);
            Assert.Equal(new Vector2(56, -200), Filer.Icons[4].Position);
        }

        Assert.Equal(UserDataScript.DataList.Select(d => d.Name), Filer.Icons.Select(i => i.FileName));
    }

    [Fact]
    public void Opening_a_tree_closes_the_screen_and_its_icon_pulses_when_the_screen_comes_again()
    {
        Start(Named("A", "B"));
        _tree.Frames(30);
        Icon("B").OnClick();
        _tree.Frames(30);
        Assert.False(Filer.IsShown);
        Assert.Equal("B", UserDataScript.LoadedDataName);

        // The way back to the file screen leads through the settings, which must close when their
        // file button is used.
        _screens!.Setting.Dialog.Show();
        _tree.Frames(30);
        _screens.Setting.OnFileButton();
        _tree.Frames(30);
        Assert.True(Filer.IsShown);
        Assert.False(_screens.Setting.Dialog.IsShown);
        Assert.Equal((UIScript.StateHidden, true), (_screens.UI.state, _screens.UI.MaskShown));
        Assert.True(Filer.CloseButtonShown);
        // The ring marks the open tree alone, so B has it and A does not.
        Assert.Equal([false, true], new[] { "A", "B" }.Select(n => Icon(n).CursorShown));
        var cursor = Icon("B");
        Assert.InRange(cursor.CursorScale, 0.5f, 1f);
        // Taken about 30 frames into the pulse, while the ring grows and fades. These values serve
        // as the reference for the growth check and for the restart after it.
        var (scale, opacity) = (cursor.CursorScale, cursor.CursorOpacity);
        _tree.Frames(30);
        Assert.True(cursor.CursorScale > scale && cursor.CursorOpacity < opacity);

        // The pulse starts again from half size, and goes with its icon.
        _tree.Frames(120 - 60 + 5);
        // The frames add up to a little more than the pulse's 120, so the ring is a few frames
        // into its next round and smaller than at the reference.
        Assert.True(cursor.CursorScale < scale);
        // Updating the view drops the old icons. The held one must have let go of its pulse, or
        // the animation would run on for an icon no longer on the screen.
        Filer.UpdateView();
        Assert.True(cursor.Pulse is null);

        // With a tree open the key does close the screen, and the open tree stays loaded.
        Escape();
        Assert.False(Filer.IsShown);
        Assert.Equal("B", UserDataScript.LoadedDataName);
    }

    [Fact]
    public void A_tree_that_cannot_be_read_stays_in_the_list_and_nothing_is_made_in_its_place()
    {
        Start(("Damaged", "x\t0\t0\nnot a tree file at all\n"), ("Good", Tree));
        _tree.Frames(30);
        // Without a backup the question has nothing to restore, so its buttons just lead back, and
        // a tap outside is accepted too.
        Icon("Damaged").OnClick();
        Assert.True(Alert.IsShown);
        Assert.Equal((LocalizeText.GetText("LoadFailed", "Damaged"), "Back", "Cancel", true), (Alert.Message, Alert.YesText, Alert.NoText, Alert.IsTopLeft));
        Alert.OnOutside();
        Assert.False(Alert.IsShown);
        _tree.Frames(30);
        Assert.True(Filer.IsShown);
        Assert.Null(UserDataScript.LoadedData);
        Assert.False(Filer.CloseButtonShown);
        Assert.Equal(["Damaged", "Good"], UserDataScript.DataList.Select(d => d.Name).Order());
        // Two folders, as before: the failed opening neither removed the damaged tree nor put a
        // new one in its place.
        Assert.Equal(2, Directory.GetDirectories(_data.Base).Length);

        // The failure must not block the screen; the next tree opens and closes it as usual.
        Icon("Good").OnClick();
        _tree.Frames(30);
        Assert.False(Filer.IsShown);
        Assert.Equal("Good", UserDataScript.LoadedDataName);
    }

    [Fact]
    public void A_tree_that_fails_to_open_offers_its_newest_backup_which_comes_back_beside_it()
    {
        Start(("Smith", Tree));
        var smith = UserDataScript.GetData("Smith")!;
        var day = new DateTime(2026, 12, 20, 9, 30, 0);
        // Two backups a day apart, both packed while the tree is readable. The text is damaged
        // afterwards, so the backups hold the good version and the question has to name the later
        // one.
        Assert.True(TreeBackups.Pack(smith.PathDir, "Smith", day, onlyFirstOfDay: false));
        Assert.True(TreeBackups.Pack(smith.PathDir, "Smith", day.AddDays(1), onlyFirstOfDay: false));
        File.WriteAllText(smith.NodeFilePath, "x\t0\t0\nnot a tree\n");
        _tree.Frames(30);

        Icon("Smith").OnClick();
        // The time in the message starts with U+200E, the left-to-right mark, which is part of the
        // expected text.
        Assert.Equal(LocalizeText.GetText("LoadFailed", "Smith") + "\n" + LocalizeText.GetText("LoadFailedBackup", "\u200E2026-12-21 09:30"), Alert.Message);
        Assert.Equal((LocalizeText.GetText("RestoreBackup"), "Back"), (Alert.YesText, Alert.NoText));
        Alert.OnYes();
        _tree.Frames(30);

        // The damaged tree still holds its name, so the restored one becomes Smith(2) and is
        // opened at once.
        Assert.Equal("Smith(2)", UserDataScript.LoadedDataName);
        Assert.False(Filer.IsShown);
        Assert.Single(NodePersonScript.list);
        // The damaged file is left exactly as it was, so nothing in it is lost by the restore.
        Assert.Equal("x\t0\t0\nnot a tree\n", File.ReadAllText(smith.NodeFilePath));
    }

    [Fact]
    public void Restoring_asks_for_the_tree_then_its_backup_newest_first_and_adds_it_as_a_new_tree()
    {
        Start(Named("A", "B"));
        Filer.OnRestoreButton();
        // With no backups the alert is a plain notice without choices.
        Assert.Equal((LocalizeText.GetText("NoBackups"), 0), (Alert.Message, Alert.Choices.Count));
        Alert.OnYes();

        var a = UserDataScript.GetData("A")!;
        var b = UserDataScript.GetData("B")!;
        var day = new DateTime(2026, 12, 20, 9, 30, 0);
        TreeBackups.Pack(a.PathDir, "A", day, onlyFirstOfDay: false);
        TreeBackups.Pack(b.PathDir, "B", day, onlyFirstOfDay: false);
        // The second backup of B is made from a text with another given name, so the name read at
        // the end tells which of the two was restored.
        File.WriteAllText(b.NodeFilePath, Tree.Replace("\tG\t", "\tLater\t", StringComparison.Ordinal));
        TreeBackups.Pack(b.PathDir, "B", day.AddHours(5), onlyFirstOfDay: false);
        // A deleted tree keeps its backups.
        b.Delete();
        Filer.UpdateView();

        Filer.OnRestoreButton();
        // B is still offered although its tree was deleted just before, because its backups
        // outlive it.
        Assert.Equal(new[] { "A", "B" }, Alert.Choices);
        Alert.OnChoice(1);
        Assert.Equal(LocalizeText.GetText("RestoreWhichBackup", "B"), Alert.Message);
        Assert.Equal(new[] { "\u200E2026-12-20 14:30", "\u200E2026-12-20 09:30" }, Alert.Choices);
        // Index 1 is the older entry of a list sorted newest first, the backup made before G was
        // replaced.
        Alert.OnChoice(1);
        _tree.Frames(30);

        // The name B was free again after the deletion, so the restored tree takes it without a
        // number.
        Assert.Equal("B", UserDataScript.LoadedDataName);
        Assert.Equal("G", NodePersonScript.list[0].Info.Name.Given);
        Assert.Equal(["A", "B"], UserDataScript.DataList.Select(d => d.Name).Order());
    }

    [Theory]
    [InlineData("Smith", "Smith")]
    [InlineData("Other.x", "Other_x(2)")]
    [InlineData("Other_x", "Other_x(2)")]
    [InlineData("", "Smith")]
    [InlineData("a/b", "a_b")]
    public void Renaming_in_place_stores_the_cleaned_free_name_and_shows_it(string typed, string stored)
    {
        Start(Named("Smith", "Other_x"));
        var icon = Icon("Smith");
        // The data object is held because the name, by which Icon searches, is about to change;
        // the icon is found again through the object.
        var data = icon.UserData!;
        icon.OnRename(typed);
        // A dot or slash becomes an underscore and a taken name gets a number: Other.x turns into
        // Other_x, which exists, and so into Other_x(2). An empty name leaves the old one.
        Assert.Equal(stored, data.Name);
        Assert.Equal(stored, Filer.Icons.Single(i => i.UserData == data).FileName);
        Assert.True(Directory.Exists(Path.Combine(_data.Base, stored)));
        // Still two folders, so the tree's folder was moved and not copied.
        Assert.Equal(2, Directory.GetDirectories(_data.Base).Length);
    }

    [Fact]
    public void Delete_mode_greys_the_new_tree_icon_asks_before_deleting_and_deleting_the_open_tree_hides_the_close_button()
    {
        Start(Named("A", "B"));
        Icon("A").OnClick();
        _tree.Frames(30);
        _screens!.Setting.Filer!();
        _tree.Frames(30);
        Assert.True(Filer.CloseButtonShown);

        Filer.DeleteButton.OnClick();
        // The icons take over a changed mode when a frame runs, so a frame is needed after each
        // switch before they are checked.
        _tree.Frames(1);
        var fileNew = Filer.FileNew;
        Assert.Equal((true, FileIconScript.GreyedOpacity, false), (fileNew.IsGray, fileNew.Opacity, fileNew.Interactable));
        Assert.All(Filer.Icons, i => Assert.Equal((true, true, false, false), (i.IsGray, i.IsTrash, i.IsExport, i.IsNameEditable)));
        // The click is sent to the icon and then straight to the screen with null; in delete mode
        // neither may create a tree or ask anything.
        fileNew.OnClick();
        Filer.OnClick(null);
        Assert.False(Alert.IsShown);
        Assert.Equal(2, UserDataScript.DataList.Count);

        Icon("B").OnClick();
        Assert.Equal((LocalizeText.GetText("DeleteFile", "B"), "Delete", true, true), (Alert.Message, Alert.YesText, Alert.IsTopLeft, Alert.OutsideCancel));
        // Answering no leaves both trees, and delete mode stays on for the next tap.
        Alert.OnNo();
        Assert.Equal(2, Filer.Icons.Count);

        // A is the open tree. Once it is deleted there is nothing to return to, so the close
        // button goes and the key no longer closes the screen.
        Icon("A").OnClick();
        Alert.OnYes();
        Assert.Equal(["B"], Filer.Icons.Select(i => i.FileName));
        Assert.False(Directory.Exists(Path.Combine(_data.Base, "A")));
        _tree.Frames(1);
        Assert.False(Filer.CloseButtonShown);
        Escape();
        Assert.True(Filer.IsShown);

        // Both modes at once: a tap does nothing; no mode: the icons are themselves again.
        Filer.ExportButton.OnClick();
        Filer.Icons[0].OnClick();
        Assert.False(Alert.IsShown);
        // Delete mode was still on from above, so these two clicks switch both modes off and not
        // on.
        Filer.DeleteButton.OnClick();
        Filer.ExportButton.OnClick();
        _tree.Frames(1);
        Assert.Equal((false, 1f, true), (fileNew.IsGray, fileNew.Opacity, fileNew.Interactable));
        Assert.True(Filer.Icons[0].IsNameEditable);
    }

    [Fact]
    public void Export_mode_asks_then_hands_the_archive_to_the_share_and_the_inbox_scan_clears_it_afterwards()
    {
        Start(Named("Smith family"));
        Filer.ExportButton.OnClick();
        _tree.Frames(1);
        Assert.True(Filer.Icons[0].IsExport);
        Filer.Icons[0].OnClick();
        Assert.Equal((LocalizeText.GetText("ExportFile", "Smith family"), "Cancel"), (Alert.Message, Alert.NoText));
        Assert.Equal(FilerScript.ExportFormats, Alert.Choices);
        // Yes is no answer to a question with choices, so the alert stays open until a format is
        // picked.
        Alert.OnYes();
        Assert.True(Alert.IsShown);
        Alert.OnChoice(0);
        var archive = Assert.Single(_share.Shared);
        Assert.Equal(Path.Combine(UserDataScript.ExportPath, "Smith family.kcz"), archive);
        // The archive is written to the export folder, and it must not turn up as another tree in
        // the grid.
        Assert.Single(Filer.Icons);

        // Kept while the share reads it, cleared by the next scan after.
        _share.IsSharing = true;
        _tree.Manager.Import_iOS_Android();
        Assert.True(File.Exists(archive));
        _share.IsSharing = false;
        _tree.Manager.ScheduleInboxScan();
        // The scheduled scan comes after a delay of about 60 frames, so 61 carry the test past it.
        _tree.Frames(61);
        Assert.False(File.Exists(archive));
    }

    [Theory]
    [InlineData(1, "Smith family.ged", "2 VERS 5.5.1")]
    [InlineData(2, "Smith family.ged", "2 VERS 7.0")]
    [InlineData(3, "Smith family.gdz", "2 VERS 7.0")]
    public void Export_mode_writes_the_chosen_gedcom_into_the_export_folder_and_shares_it(int choice, string name, string version)
    {
        Start(Named("Smith family"));
        Filer.ExportButton.OnClick();
        _tree.Frames(1);
        Filer.Icons[0].OnClick();
        Alert.OnChoice(choice);

        var file = Assert.Single(_share.Shared);
        Assert.Equal(Path.Combine(UserDataScript.ExportPath, name), file);
        // A .gdz file is a zip around the GEDCOM text, so its inner entry is read; a .ged file is
        // the text itself.
        var bytes = name.EndsWith(".gdz", StringComparison.Ordinal) ? ReadEntry(file, GedcomImport.ZipEntry) : File.ReadAllBytes(file);
        // The text is cut into lines and a carriage return is trimmed, so the version has to match
        // a full line under either line ending.
        Assert.Contains(version, Encoding.UTF8.GetString(bytes).Split('\n').Select(l => l.TrimEnd('\r')));
        // Reading the file back with the importer proves that the person's names survive the
        // export.
        var (tree, _, _) = GedcomImport.Read(bytes, cancel: TestContext.Current.CancellationToken);
        Assert.Equal(("F", "G"), (tree.Persons[0].Info.Name.Family, tree.Persons[0].Info.Name.Given));

        // A tap outside the choice writes nothing.
        _share.Shared.Clear();
        // Export mode is still on, so the same tap asks again. The list of shared files was
        // cleared first to make an extra share visible.
        Filer.Icons[0].OnClick();
        Alert.OnOutside();
        Assert.Empty(_share.Shared);
    }

    private static byte[] ReadEntry(string zip, string entry)
    {
        // The bytes are copied out because the archive is closed on return. A missing entry throws
        // and so fails the test.
        using var archive = ZipFile.OpenRead(zip);
        using var stream = archive.GetEntry(entry)!.Open();
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>
    /// A family of three: two partners and their child, which explains the counts of 3 persons and
    /// 1 family below. The blank line before the closing quotes gives the last record its line end.
    /// </summary>
    private const string Ged = """
        0 HEAD
        1 GEDC
        2 VERS 5.5.1
        1 CHAR UTF-8
        0 @I1@ INDI
        1 NAME John /Doe/
        1 SEX M
        1 OCCU Smith
        1 FAMS @F1@
        0 @I2@ INDI
        1 NAME Mary /Roe/
        1 SEX F
        1 FAMS @F1@
        0 @I3@ INDI
        1 NAME Ann /Doe/
        1 FAMC @F1@
        0 @F1@ FAM
        1 HUSB @I1@
        1 WIFE @I2@
        1 CHIL @I3@
        0 TRLR

        """;

    private string SourceFile(string name, string text)
    {
        // Source files lie in a folder of their own under the root, so they do not show up among
        // the trees listed by BaseFolders.
        var source = Path.Combine(_data.Root, "src");
        Directory.CreateDirectory(source);
        var path = Path.Combine(source, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Every folder in the base folder, hidden work folders included.</summary>
    private static string[] BaseFolders() =>
        [.. Directory.GetDirectories(UserDataScript.BasePath).Select(d => Path.GetFileName(d)).Order(StringComparer.Ordinal)];

    /// <summary>Runs the frames until the running import has ended and its end was seen.</summary>
    private void FinishImport()
    {
        // Waiting on a failed or cancelled task directly would throw. The empty continuation ends
        // normally in those cases too, and the frame after it lets the manager notice the end.
        _tree.Manager.GedcomImportTask.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TestContext.Current.CancellationToken);
        _tree.Frames(1);
    }

    [Fact]
    public void A_gedcom_file_from_the_inbox_becomes_a_new_tree_behind_a_progress_and_its_summary_is_told()
    {
        Start(Named("Smith family"));
        Filer.Icons[0].OnClick();
        _tree.Frames(60);
        var open = UserDataScript.LoadedData!;
        // The open tree's bytes are kept to show at the end that an import beside it did not touch
        // its file.
        var before = File.ReadAllBytes(open.NodeFilePath);
        Assert.True(UserDataScript.PutInInbox(SourceFile("Doe.GED", Ged)));
        // The inbox is scanned directly instead of waiting for the scheduled scan, and the frame
        // after it shows the question.
        _tree.Manager.Import_iOS_Android();
        _tree.Frames(1);
        Assert.Equal((LocalizeText.GetText("ImportFile", "Doe"), "Import", false), (Alert.Message, Alert.YesText, Alert.IsProgress));

        // Held back: the progress stands with only its cancel button.
        Task<GedcomReport>? held = null;
        // The work is wrapped in a task that is not started, so the progress can be examined at 0
        // for as long as the test needs.
        _tree.Manager.RunGedcomWork = work => held = new Task<GedcomReport>(work);
        Alert.OnYes();
        _tree.Frames(2);
        Assert.Equal((true, true, LocalizeText.GetText("ImportProgress", "0"), "Cancel"), (Alert.IsShown, Alert.IsProgress, Alert.Message, Alert.NoText));
        // Yes has no meaning during the progress and must not close it.
        Alert.OnYes();
        Assert.True(Alert.IsProgress);
        held!.Start(TaskScheduler.Default);
        FinishImport();

        // The import leaves its report in the new tree's folder. The first line is the summary;
        // the alert tells the same counts in the interface language.
        var report = File.ReadAllText(Path.Combine(UserDataScript.BasePath, "Doe", GedcomReport.FileName));
        var summary = report[..report.IndexOf('\n', StringComparison.Ordinal)];
        Assert.StartsWith("3 persons and 1 family imported", summary, StringComparison.Ordinal);
        Assert.Equal((LocalizeText.GetText("ImportDone", "Doe") + "\n" + LocalizeText.GetText("GedcomCounts", "3", "1"), string.Empty, false),
            (Alert.Message.Split('\n')[0] + "\n" + Alert.Message.Split('\n')[1], Alert.NoText, Alert.IsProgress));
        // Hidden work folders are listed too, so an exact match shows that the import cleaned up
        // after itself.
        Assert.Equal(["Doe", "Smith family"], BaseFolders());
        Assert.Equal(["Doe", "Smith family"], UserDataScript.DataList.Select(d => d.Name).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(UserDataScript.ImportPath));

        // The open tree is the same tree, untouched; the new one reads with its three persons.
        Assert.Same(open, UserDataScript.LoadedData);
        Assert.Equal(before, File.ReadAllBytes(open.NodeFilePath));
        Assert.Equal(3, GedcomExport.ReadFolder(Path.Combine(UserDataScript.BasePath, "Doe")).Persons.Count);
        Alert.OnYes();
        Assert.False(Alert.IsShown);
    }

    [Theory]
    [InlineData("Broken.ged", "0 HEAD\n1 CHAR UTF-8\n0 @I1@ INDI\nNAME x\n0 TRLR\n", "Line 4: ")]
    [InlineData("Empty.ged", "0 HEAD\n1 CHAR UTF-8\n0 TRLR\n", "no persons")]
    [InlineData("Broken.gdz", "not a zip", "GEDZIP")]
    public void A_gedcom_file_that_cannot_be_read_is_refused_with_its_reason_and_nothing_is_created(string name, string text, string reason)
    {
        Start(Named("A"));
        Filer.Icons[0].OnClick();
        _tree.Frames(60);
        // The file is handed over directly, without the inbox, and is offered in the next frame.
        _tree.Manager.Import_Editor(SourceFile(name, text));
        _tree.Frames(1);
        Alert.OnYes();
        FinishImport();

        var failed = LocalizeText.GetText("ImportFailed", Path.GetFileNameWithoutExtension(name));
        Assert.StartsWith(failed + "\n", Alert.Message, StringComparison.Ordinal);
        // The reasons differ by file: the fourth line of the first lacks its level number, the
        // second holds no person, and the third is not a zip.
        Assert.Contains(reason, Alert.Message, StringComparison.Ordinal);
        Assert.Equal(string.Empty, Alert.NoText);
        Alert.OnYes();
        // After the refusal the base folder holds the earlier tree alone, with no half-made tree
        // or work folder beside it.
        Assert.Equal(["A"], BaseFolders());
        Assert.Single(UserDataScript.DataList);
        Assert.Empty(Directory.GetFiles(UserDataScript.ImportPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_gedcom_import_leaves_nothing_and_the_next_file_is_offered(bool workEndsBeforeTheCancel)
    {
        Start(Named("A"));
        Filer.Icons[0].OnClick();
        _tree.Frames(60);
        Task<GedcomReport>? held = null;
        // Holding the task lets the test decide whether the work ends before the cancel or after
        // it.
        _tree.Manager.RunGedcomWork = work => held = new Task<GedcomReport>(work);
        _tree.Manager.Import_Editor(SourceFile("Doe.ged", Ged));
        _tree.Frames(1);
        Alert.OnYes();
        _tree.Frames(1);
        if (workEndsBeforeTheCancel)
        {
            // Done on its worker, but no frame has seen it yet: the cancel still wins.
            held!.RunSynchronously(TaskScheduler.Default);
        }

        // No is the cancel button of the progress. It closes the alert at once, whether or not the
        // work has ended.
        Alert.OnNo();
        Assert.False(Alert.IsShown);
        // Queued while the cancelled import is still being wound up; it has to wait for that
        // before it is offered.
        _tree.Manager.Import_Editor(SourceFile("Next.kcz", "x"));
        if (!workEndsBeforeTheCancel)
        {
            // The frames before the work's end offer nothing else; it sees the cancel whenever it gets to run.
            _tree.Frames(3);
            Assert.False(Alert.IsShown);
            held!.Start(TaskScheduler.Default);
        }

        FinishImport();

        // The frame that sees the import's end also offers the waiting file. Neither order of
        // events may leave a tree, a work folder or an import file behind.
        Assert.Equal(LocalizeText.GetText("ImportFile", "Next"), Alert.Message);
        Alert.OnNo();
        Assert.Equal(["A"], BaseFolders());
        Assert.Single(UserDataScript.DataList);
        Assert.Empty(Directory.GetFiles(UserDataScript.ImportPath));
    }

    [Fact]
    public void Archives_opened_with_the_app_are_offered_one_after_the_other_and_a_capital_extension_is_dropped()
    {
        Start(Named("Smith family"));
        var source = Path.Combine(_data.Root, "src");
        Directory.CreateDirectory(source);
        foreach (var name in new[] { "First.kcz", "Second.kcz" })
        {
            // Both archives hold a tree called Smith family, a name already taken, so an accepted
            // one has to be renamed.
            File.WriteAllBytes(Path.Combine(source, name), ArchiveTests.Zip(new ArchiveTests.Entry("Smith family/node.kct", Tree)));
            UserDataScript.PutInInbox(Path.Combine(source, name));
        }

        // Copied by hand, past PutInInbox, so that the scan itself meets the capital extension. It
        // clears the file from the inbox without offering it.
        File.Copy(Path.Combine(source, "First.kcz"), Path.Combine(UserDataScript.InboxPath, "Third.KCZ"));

        // The scan a second after start.
        _tree.Frames(61);
        Assert.Empty(Directory.GetFiles(UserDataScript.InboxPath));
        Assert.True(Alert.IsShown);
        Assert.Equal((LocalizeText.GetText("ImportFile", "First"), "Import", "Cancel", true, false),
            (Alert.Message, Alert.YesText, Alert.NoText, Alert.IsTopLeft, Alert.OutsideCancel));
        // These questions do not allow a tap outside as an answer, so the alert stays.
        Alert.OnOutside();
        Assert.True(Alert.IsShown);
        Alert.OnYes();

        // Shown on the open file screen, so no notice: the next archive comes in the next frame.
        Assert.Equal(["Smith family", "Smith family(2)"], Filer.Icons.Select(i => i.FileName));
        Assert.False(Alert.IsShown);
        _tree.Frames(1);
        Assert.Equal(LocalizeText.GetText("ImportFile", "Second"), Alert.Message);
        Alert.OnNo();
        // After the refusal of the second archive, several quiet frames show that the third is not
        // waiting behind it.
        _tree.Frames(5);
        Assert.False(Alert.IsShown);
        Assert.Equal(2, UserDataScript.DataList.Count);
        // The refused archive is removed from the import folder just like the accepted one.
        Assert.Empty(Directory.GetFiles(UserDataScript.ImportPath));
    }

    [Fact]
    public void An_archive_waits_while_another_question_is_open_and_a_refused_one_is_said_so()
    {
        Start(Named("A"));
        Filer.Icons[0].OnClick();
        _tree.Frames(60);
        var bad = Path.Combine(_data.Root, "Broken.kcz");
        // The entry's path leads out of the tree's folder, and the archive is refused for it.
        File.WriteAllBytes(bad, ArchiveTests.Zip(new ArchiveTests.Entry("../evil", "x")));
        Alert.Show("Another question", "Yes", "No", false, false, null);
        _tree.Manager.Import_Editor(bad);
        // The import waits as long as the alert is taken, without replacing the question; one
        // frame after the answer it gets its turn.
        _tree.Frames(3);
        Assert.Equal("Another question", Alert.Message);
        Alert.OnNo();
        _tree.Frames(1);
        Assert.Equal((LocalizeText.GetText("ImportFile", "Broken"), false), (Alert.Message, Alert.IsTopLeft));
        Alert.OnYes();
        // A failure is told as a notice with a single button, so the second text is empty.
        Assert.Equal((LocalizeText.GetText("ImportFailed", "Broken"), string.Empty), (Alert.Message, Alert.NoText));
        Alert.OnYes();
        Assert.Single(UserDataScript.DataList);
        Assert.Empty(Directory.GetFiles(UserDataScript.ImportPath));
    }

    [Fact]
    public void The_file_screen_asks_for_frames_only_while_something_on_it_changes()
    {
        Start(Named("A"));
        // Runs frames until the scene reports no further change. The limit of 180 keeps a scene
        // that never rests from looping forever, and the assertion then reports it.
        void Settle()
        {
            for (var i = 0; i < 180 && _tree.Scene.CanChange; i++)
            {
                _tree.Frames(1);
            }

            Assert.False(_tree.Scene.CanChange);
        }

        Settle();
        Assert.True(Filer.IsShown);

        // A mode switched on is work until the icons show it.
        Filer.DeleteButton.State = 1;
        // The state was set outside a frame, so the scene has to ask for one by itself; otherwise
        // the icons would keep their old look.
        Assert.True(_tree.Scene.CanChange);
        _tree.Frames(1);
        Assert.True(Filer.Icons[0].IsTrash);
        Settle();
        Filer.DeleteButton.State = 0;
        Settle();

        // An archive picked outside any frame asks for the frame that offers it.
        var archive = Path.Combine(_data.Root, "Picked.kcz");
        File.WriteAllBytes(archive, ArchiveTests.Zip(new ArchiveTests.Entry("Picked/node.kct", Tree)));
        _tree.Manager.Import_Editor(archive);
        // Nothing else is moving at this point, so the request for a frame comes from the waiting
        // archive.
        Assert.True(_tree.Scene.CanChange);
        _tree.Frames(1);
        Assert.True(Alert.IsShown);
        Alert.OnNo();
        Settle();

        // Over an open tree the screen's ring pulses: a few frames a second.
        Filer.Icons[0].OnClick();
        Settle();
        _tree.Manager.SelectedNode = null;
        Filer.Show();
        _tree.Frames(90);
        Settle();
        Assert.True(Filer.Icons[0].CursorShown);
        // Settle passed although the ring pulses, so the pulse does not count as a pending change.
        // It shows up as the time to the next frame, equal to the ambient interval.
        Assert.Equal(_tree.Scene.Tweens.AmbientInterval, _tree.Scene.SecondsUntilChange(), 6);
    }

    [Fact]
    public void The_back_key_closes_the_settings_before_the_file_screen()
    {
        Start();
        // The key takes the first open element in this order, so settings opened over the file
        // screen go first.
        Assert.Equal(["Alert", "ImageTrimmer", "ListDialog", "PersonMenu", "EditDialog", "Setting", "Filer"], _screens!.Back.Order);
    }
}
