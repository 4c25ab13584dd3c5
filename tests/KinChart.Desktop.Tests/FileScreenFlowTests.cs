/*
 * Drives the file screen of a real window with clicks, typed keys and counted frames, then checks
 * the controls, the scripts behind them and the files on disk. Each test makes its TestDataFolder
 * before its TestWindow, so tree folders written in between are there when the window starts and
 * become icons. Files.ViewOf leads from an icon's script to the row view that shows it, and the
 * frames run after a step give screens time to open or close. The people list, the data paths and
 * the language are static state that outlives a window, which is why the Arabic test restores the
 * language at its end.
 */
using System.Globalization;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Interactivity;
using Avalonia.Media;
using Avalonia.VisualTree;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>The file screen in the real window: a tree made, shared as an archive, deleted, and taken in again whole.</summary>
public sealed class FileScreenFlowTests
{
    /// <summary>
    /// Clicks an icon's picture at the place layout has given it. The layout is brought up to date
    /// first because rows exist for icons in sight only; for an icon without a row ViewOf gives
    /// null and the click throws.
    /// </summary>
    private static void Tap(MainWindow window, Screens.FileIconScript icon)
    {
        window.UpdateLayout();
        Click(window, window.Files.ViewOf(icon)!.Picture);
    }

    [AvaloniaFact]
    public void A_tree_made_shared_deleted_and_imported_again_opens_with_every_person_and_face()
    {
        // Declared before the window, so it is disposed after it: the folder outlasts whatever the
        // window still writes while closing.
        using var data = new TestDataFolder("kinchart-file-flow", "data", "cache");
        var root = data.Root;
        LocalizeText.SetLanguage("en");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 30);
        var filer = host.Screens.Filer;

        // At start: the file screen, nothing open, no way to close it but to open or make a tree.
        Assert.True(window.Files.IsVisible);
        Assert.False(window.Files.CloseButton.IsVisible);
        Assert.True(window.Files.ImportButton.IsVisible);
        Tap(window, filer.FileNew);
        Frames(window, 45);
        Assert.False(window.Files.IsVisible);
        var me = host.Manager.SelectedPerson!;

        var menu = host.Screens.PersonMenu;
        Assert.True(menu.Show());
        Frames(window, 30);
        menu.AddChild.OnPointerClick();
        Frames(window, 60);
        // The count fixes what the rest of the test compares with: three people, so three face
        // files here and a count of 3 in the GEDZIP's summary.
        Assert.Equal(3, NodePersonScript.list.Count);
        // Five bytes a face, told apart by the third, which is the low byte of the person's id: id
        // 2 gives FF D8 02 FF D9. If the import mixed up two people's files, the comparison at the
        // end would show it.
        var faces = NodePersonScript.list.ToDictionary(p => p.Guid, p => new byte[] { 0xFF, 0xD8, (byte)p.Guid, 0xFF, 0xD9 });
        foreach (var (guid, bytes) in faces)
        {
            // Written straight into the open tree's face folder under the person's id, past the
            // app, so the archive has to take up what lies on disk.
            File.WriteAllBytes(Path.Combine(UserDataScript.LoadedFacePath!, guid + ".jpg"), bytes);
        }

        // Settings, then the file screen, where the open tree can be closed again.
        Press(window.SettingsButton);
        Frames(window, 30);
        Press(window.Settings.FileButton);
        Frames(window, 30);
        Assert.True(window.Files.IsVisible);
        Assert.False(window.Settings.IsVisible);
        Assert.True(window.Files.CloseButton.IsVisible);
        var icon = Assert.Single(filer.Icons);
        Assert.True(icon.CursorShown);

        // Export mode: the choice of format, then the save dialog, which the test answers with a folder of its own.
        var shared = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(shared);
        var asked = new List<(string Name, string Mime)>();
        // Runs the copy at once on the calling thread and returns a finished task, so the files
        // can be checked after a few frames without waiting for a background write.
        window.ShareSheet!.Worker = static copy =>
        {
            copy();
            return Task.CompletedTask;
        };
        // Notes the name and MIME type the dialog would be offered and answers straight away with
        // a path under that same name, so the list asked and the folder's content can be checked
        // against each other.
        window.ShareSheet.AskDestination = (name, mime) =>
        {
            asked.Add((name, mime));
            return Task.FromResult<string?>(Path.Combine(shared, name));
        };
        // In this mode a tap on a tree asks for a format instead of opening it. The frame that
        // follows lets the title take up the mode before it is read.
        window.Files.ExportMode.IsChecked = true;
        Frames(window, 1);
        Assert.Equal("Share trees", window.Files.Title.Text);
        Tap(window, icon);
        Assert.True(window.Alert.IsVisible);
        Frames(window, 1);
        // The format buttons are the answer here, so the alert has no Yes to press.
        Assert.False(window.Alert.Yes.IsVisible);
        var choices = window.Alert.Choices.Children.OfType<Button>().ToArray();
        // The buttons stand in the order of ExportFormats, so the first and last pressed below are
        // the first and last format, .kcz and .gdz.
        Assert.Equal(KinChart.Screens.FilerScript.ExportFormats, choices.Select(b => (string)b.Content!));
        Press(choices[0]);
        Frames(window, 2);
        // The first choice has ended that dialog, so the second format needs a tap and a dialog of
        // its own.
        Tap(window, icon);
        Frames(window, 1);
        Press(window.Alert.Choices.Children.OfType<Button>().Last());
        Frames(window, 2);
        // Both formats go out as application/zip; the extension alone tells them apart, and the
        // import further down has to cope with that.
        Assert.Equal([("Family tree.kcz", "application/zip"), ("Family tree.gdz", "application/zip")], asked);
        var archive = Path.Combine(shared, "Family tree.kcz");
        var gedzip = Path.Combine(shared, "Family tree.gdz");
        // Ordinal order puts .gdz before .kcz. Comparing the whole list also shows that no
        // half-written or temporary file stays in the folder.
        Assert.Equal([gedzip, archive], Directory.GetFiles(shared).Order(StringComparer.Ordinal));

        // Delete mode: the open tree goes, and with it the close button.
        window.Files.ExportMode.IsChecked = false;
        window.Files.DeleteMode.IsChecked = true;
        Frames(window, 1);
        Tap(window, icon);
        Press(window.Alert.Yes);
        Frames(window, 2);
        Assert.Empty(filer.Icons);
        // GetDirectories throws for a missing folder, so this also shows that the base folder
        // itself outlived the tree in it.
        Assert.Empty(Directory.GetDirectories(UserDataScript.BasePath));
        Assert.False(window.Files.CloseButton.IsVisible);

        // The import button's open dialog, answered by the test, and the question for the archive.
        window.Archives!.PickArchive = () => Task.FromResult<string?>(archive);
        window.Files.DeleteMode.IsChecked = false;
        Press(window.Files.ImportButton);
        // Runs what the press left in the dispatcher's queue once the picker has answered, so that
        // the next frames can show the question.
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Frames(window, 2);
        Assert.Equal(LocalizeText.GetText("ImportFile", "Family tree"), window.Alert.Message.Text);
        Press(window.Alert.Yes);
        Frames(window, 2);
        Assert.False(window.Alert.IsVisible);
        // Fetched anew, since the icon held until now went with the deleted tree.
        icon = Assert.Single(filer.Icons);
        Assert.Equal("Family tree", icon.FileName);

        // The GEDZIP the same way in: a bar while it reads, then the summary; the archive's tree stays as it was.
        window.Archives.PickArchive = () => Task.FromResult<string?>(gedzip);
        Press(window.Files.ImportButton);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Frames(window, 2);
        Assert.Equal(LocalizeText.GetText("ImportFile", "Family tree"), window.Alert.Message.Text);
        Press(window.Alert.Yes);
        Frames(window, 1);
        // The empty continuation completes whether the import succeeds or fails, so a failure
        // shows in the message compared below, not as an exception here. It runs on the default
        // scheduler because this Wait blocks the window's thread; for the same reason the import
        // task must be able to finish without that thread.
        host.Manager.GedcomImportTask.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TestContext.Current.CancellationToken);
        Frames(window, 2);
        // The message must begin with the ImportDone line, a line break and the people count, "3"
        // here. GedcomCounts gets an empty second argument, and TrimEnd drops the white space this
        // may leave at the end. StartsWith leaves room for further lines in the summary.
        Assert.StartsWith(LocalizeText.GetText("ImportDone", "Family tree") + "\n" + LocalizeText.GetText("GedcomCounts", faces.Count.ToString("N0", CultureInfo.CurrentCulture), string.Empty).TrimEnd(), window.Alert.Message.Text, StringComparison.Ordinal);
        Press(window.Alert.Yes);
        Frames(window, 2);
        // The name was taken by the tree imported before, so the second import lands beside it
        // with (2) added instead of replacing it.
        Assert.Equal(["Family tree", "Family tree(2)"], filer.Icons.Select(i => i.FileName).Order(StringComparer.Ordinal));
        icon = filer.Icons.Single(i => i.FileName == "Family tree");

        Tap(window, icon);
        Frames(window, 45);
        Assert.False(window.Files.IsVisible);
        // The ids must survive the round trip, not just the number of people. Both sides are
        // sorted so that the order of loading does not matter.
        Assert.Equal(faces.Keys.Order(), NodePersonScript.list.Select(p => p.Guid).Order());
        foreach (var (guid, bytes) in faces)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(UserDataScript.LoadedFacePath!, guid + ".jpg")));
        }

    }

    /// <summary>
    /// Escape has two possible takers: a name being edited uses it to drop the typed text, and when
    /// the focused box makes no use of it, it goes on to close the screen or dialog.
    /// </summary>
    [AvaloniaFact]
    public void Escape_in_the_rename_box_only_puts_the_old_name_back_and_in_a_box_that_leaves_it_is_the_back_key()
    {
        using var data = new TestDataFolder("kinchart-file-escape");
        LocalizeText.SetLanguage("en");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        var filer = host.Screens.Filer;
        // Shown over a tree that is already open, so there is something to go back to when the
        // back key closes the screen.
        filer.Show();
        Frames(window, 30);
        var icon = Assert.Single(filer.Icons);
        var name = icon.FileName;
        window.UpdateLayout();
        var field = window.Files.ViewOf(icon)!.NameField;
        var label = window.Files.ViewOf(icon)!.NameLabel;
        Assert.True(label.IsVisible);
        Click(window, field);
        Assert.True(field.IsFocused);
        Assert.False(label.IsVisible, "the box shows the name it edits");
        // Selected whole, so the typed text replaces the name; otherwise it would be inserted into
        // the old one and the next check would fail.
        field.SelectAll();
        window.KeyTextInput("Renamed");
        Assert.Equal("Renamed", field.Text);

        Escape(window);
        Assert.Equal(name, field.Text);
        Assert.False(field.IsFocused);
        Assert.True(label.IsVisible);
        Assert.Equal(name, label.Text);
        Assert.True(filer.IsShown, "the file screen stays");
        Assert.True(window.Files.IsVisible);
        // The name in the stored data is checked too, as a rename that had gone through and was
        // merely hidden by the label would be wrong.
        Assert.Equal(name, Assert.Single(UserDataScript.DataList).Name);

        // The rename is over: the next Escape is the back key, which closes the screen over the open tree.
        Escape(window);
        Assert.False(filer.IsShown);

        // A text box that does nothing with Escape leaves it to the back key: typing in the person list's search.
        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        window.UpdateLayout();
        Click(window, window.PersonList.Keyword);
        window.KeyTextInput("a");
        Escape(window);
        Assert.False(host.Screens.ListDialog.isShown());
    }

    /// <summary>
    /// Presses and releases Escape, then runs 40 frames so that a screen it closes has time to go
    /// before the caller looks.
    /// </summary>
    private static void Escape(MainWindow window)
    {
        window.KeyPressQwerty(Avalonia.Input.PhysicalKey.Escape, Avalonia.Input.RawInputModifiers.None);
        window.KeyReleaseQwerty(Avalonia.Input.PhysicalKey.Escape, Avalonia.Input.RawInputModifiers.None);
        Frames(window, 40);
    }

    [AvaloniaFact]
    public void Many_trees_make_rows_only_for_what_is_in_sight_and_frames_make_none()
    {
        using var data = new TestDataFolder("kinchart-file-rows");
        var root = data.Root;
        for (var i = 0; i < 500; i++)
        {
            // An empty folder is enough to make an icon, so 500 trees cost no tree files.
            Directory.CreateDirectory(Path.Combine(root, UserDataScript.BaseDirName, $"T{i}"));
        }

        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 30);
        window.UpdateLayout();
        var made = window.Files.RowsMade;
        // At most 20 rows for 500 trees shows that their number follows the height in sight. The
        // lower bound of 1 keeps the test from passing on a list that shows nothing.
        Assert.InRange(made, 1, 20);
        Frames(window, 60);
        Assert.Equal(made, window.Files.RowsMade);

        // Scrolled to the end, the rows in sight are reused ones, shown with the last trees.
        var scroll = window.Files.Rows.GetVisualDescendants().OfType<ScrollViewer>().First();
        // The full extent lies past the greatest possible offset, which is the extent less the
        // viewport; the ScrollViewer brings it back to the very end.
        scroll.Offset = new Vector(0, scroll.Extent.Height);
        Frames(window, 2);
        window.UpdateLayout();
        // Up to four new rows are allowed for the jump. Making rows for the trees scrolled past
        // would go far beyond that.
        Assert.InRange(window.Files.RowsMade, made, made + 4);
        var last = host.Screens.Filer.Icons[^1];
        Assert.NotNull(window.Files.ViewOf(last));
    }

    [AvaloniaFact]
    public void In_Arabic_the_grid_mirrors_the_new_tree_icon_standing_rightmost()
    {
        using var data = new TestDataFolder("kinchart-file-rtl");
        var root = data.Root;
        var folder = Path.Combine(root, UserDataScript.BaseDirName, "عائلة");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(root, UserDataScript.BaseDirName, "Smith family of Rotterdam, Antwerp and Ghent since 1650"));
        var system = SceneExtension.SystemLanguage;
        // Set before the window is made: the test does not call SetLanguage, so the window's
        // Arabic and its mirrored layout come from this value.
        SceneExtension.SystemLanguage = SystemLanguage.Arabic;
        try
        {
            using var test = new TestWindow();
            var (host, window) = (test.Host, test.Window);
            Frames(window, 30);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            window.UpdateLayout();
            Assert.Equal(FlowDirection.RightToLeft, window.Files.Panel.FlowDirection);
            var filer = host.Screens.Filer;
            // Both pictures are measured from their own origin. Whichever corner mirroring makes
            // that, it is the same one for both, so comparing the X values still gives their
            // order.
            var fileNew = window.Files.ViewOf(filer.FileNew)!.Picture.TranslatePoint(default, window)!.Value;
            var arabic = window.Files.ViewOf(filer.Icons.Single(i => i.FileName == "عائلة"))!;
            var tree = arabic.Picture.TranslatePoint(default, window)!.Value;
            Assert.True(fileNew.X > tree.X, $"new tree at {fileNew.X}, the tree at {tree.X}");

            // Each name runs in its own direction: a long Latin one ends with its ellipsis on the right.
            var latin = window.Files.ViewOf(filer.Icons.Single(i => i.FileName.StartsWith("Smith", StringComparison.Ordinal)))!;
            Assert.Equal(FlowDirection.RightToLeft, arabic.NameLabel.FlowDirection);
            Assert.Equal(FlowDirection.LeftToRight, latin.NameLabel.FlowDirection);
            // HasCollapsed marks a line cut short with an ellipsis. The long name is there to
            // force this at the label's width.
            Assert.Contains(latin.NameLabel.TextLayout.TextLines, l => l.HasCollapsed);
            Frames(window, 1);
            // The name that was cut has a tip with its full text; the short Arabic one is readable
            // as it stands and has none.
            Assert.Equal(latin.Icon!.FileName, ToolTip.GetTip(latin.Picture));
            Assert.Null(ToolTip.GetTip(arabic.Picture));
            Assert.Equal(LocalizeText.GetText("FileNew"), filer.FileNew.FileName);
        }
        finally
        {
            // Both values are static, so without this the tests that follow in the same process
            // would start in Arabic.
            SceneExtension.SystemLanguage = system;
            LocalizeText.SetLanguage("en");
        }
    }
}
