/*
 * Opens the toolbar, the person menu and the dialogs of one real headless window, and measures
 * their texts in each language at three sizes. The theory builds a family and some long-named
 * trees, then runs the check methods in turn on the same host; each check opens its screen,
 * measures it and closes it again for the next. Misfits are gathered as lines in one shared list
 * and reported together at the end, while a screen that does not open fails at once through an
 * assertion. CheckDialog compares a panel with the window and hands over to CheckTexts for the
 * texts and drop-downs inside it. The check of a failed opening has to run last, because it leaves
 * no tree open.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Presenters;
using Avalonia.Headless.XUnit;
using Avalonia.Media;
using Avalonia.Media.TextFormatting;
using Avalonia.VisualTree;
using KinChart.Dates;
using KinChart.Desktop.Hosting;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>
/// Every dialog and the person menu, in every language of the text table, in a small and a large window and with the
/// large interface: no text is
/// cut or squeezed, every drop-down takes its longest entry, every menu label stays whole inside its circle, and no
/// dialog reaches past the window. The file screen is seen with trees of long names in each of its modes, with its
/// questions and the notice of a tree that cannot be opened; the notice of unread lines names a long path.
/// </summary>
public sealed class DialogFitTests
{
    /// <summary>
    /// Overhang accepted when boxes are compared, in layout units, so that fractions from measuring
    /// and rounding do not count as a cut. In a window 800 wide, a right edge at 800.5 passes and
    /// one at 801 is a problem.
    /// </summary>
    private const double Slack = 0.75;

    /// <summary>Long names of trees, as people give them, in the scripts whose lines differ most in width and height.</summary>
    private static readonly string[] LongTreeNames =
    [
        "Vandenberghe-Montgomery family",
        "山田家と佐藤家の家系図（明治から）",
        "شجرة عائلة عبد الرحمن بن محمد",
        "Kowalczyk–Oosterhuis 1820–2024",
    ];

    /// <summary>
    /// The last entry repeats the small window with the large interface, which leaves the texts the
    /// least room.
    /// </summary>
    private static readonly (double Width, double Height, bool Large)[] Sizes = [(800, 600, false), (1280, 800, false), (800, 600, true)];

    /// <summary>
    /// Static, as MemberData needs, so it runs without a test instance or a window. Each language
    /// code becomes a test case of its own, and a misfit in one language does not hide those of
    /// another.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        LocalizeText.SetLanguage("en");
        var data = new TheoryData<string>();
        foreach (var code in LocalizeText.LanguageCodeList)
        {
            data.Add(code);
        }

        return data;
    }

    [AvaloniaTheory]
    [MemberData(nameof(Languages))]
    public void Every_screen_fits_its_texts_and_the_window(string language)
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-fit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        // The date is pinned until the method ends, so texts that depend on today, such as ages,
        // have the same width on whatever day the test runs.
        using var today = DateClock.Override(new DateOnly(2024, 6, 1));
        // The checks add to this list instead of asserting, so one run shows the misfits of all
        // sizes and not just the first.
        var problems = new List<string>();
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // disconnects the storage and deletes the folder under it.
            using var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts(),
                new MemorySettingsStore { Values = { ["SettingLanguage"] = language, ["SettingAge"] = 1 } });
            var window = new MainWindow(host) { Width = 800, Height = 600 };
            window.Show();
            Frames(window, 2);
            OpenFirstTree(window);
            Assert.Equal(language, LocalizeText.GetLanguage());
            var me = Family(host);
            // Folders without a tree file: they are listed, and opening one fails.
            var trees = LongTreeNames.Select(n => UserDataScript.Create(null, n, false)!).ToList();
            // Window and host are shared by the sizes. A check that left its dialog or menu open
            // would spoil the measurements after it.
            foreach (var (width, height, large) in Sizes)
            {
                var at = Resize(window, host, width, height, large);
                CheckTexts(window, window.Toolbar, window.Toolbar, $"{at} toolbar", problems);
                CheckMenu(window, host, me, at, problems);
                CheckEditDialog(window, host, at, problems);
                CheckSettings(window, host, at, problems);
                CheckList(window, host, at, problems);
                CheckAlert(window, host, at, problems);
                CheckUnreadLines(window, host, trees[0], at, problems);
                CheckFiles(window, host, trees, at, problems);
            }

            // Last, as the failed opening leaves no tree open.
            foreach (var (width, height, large) in Sizes)
            {
                var at = Resize(window, host, width, height, large);
                CheckLoadFailed(window, host, trees[1], at, problems);
            }

            window.Close();
        }
        finally
        {
            // The language and the storage folder are static state that outlives this test, so
            // they are put back even when an assertion throws.
            LocalizeText.SetLanguage("en");
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }

        // The count decides; the message is held to the first 40 lines, since one bad text can
        // turn up at several sizes.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    /// <summary>
    /// The selected person with parents, a spouse, a child, dates and long family names (the name buttons), and an
    /// unrelated couple, so that every button of the menu and both its groups can be used.
    /// </summary>
    private static NodePersonScript Family(SceneHost host)
    {
        var me = host.Manager.SelectedPerson!;
        me.Info.Name.Set("Vandenberghe", "Maximiliano", string.Empty, string.Empty);
        me.Info.Sex = 1;
        me.Info.Birth = new EraDate(EraDate.TID_CommonEra, 1950, 3, 14);
        me.Info.Death = new EraDate(EraDate.TID_CommonEra, 2020, 11, 2);
        me.Info.Additional = "Engineer";
        var father = Named(me, 1, "Vandenberghe", "Laurentius", 1920);
        var mother = Named(me, 2, "Oosterhuis", "Wilhelmina", 1924);
        // The parents are joined first and the selected person is then hung below their connector.
        // This gives the menu a parent link to undo, as the marriage further down gives it a
        // spouse link to undo.
        NodeConnectorScript.Create(father, mother).AddDownlink(me);
        var spouse = Named(me, 2, "Montgomery-Whitfield", "Alexandra", 1952);
        var union = NodeConnectorScript.Create(me, spouse);
        union.AddDownlink(Named(me, 0, "Vandenberghe", string.Empty, 1980));
        // This couple has no tie to the selected person, so there is still somebody to link with
        // once the relatives are taken.
        NodeConnectorScript.Create(Named(me, 1, "Kowalczyk", "Bartholomew", 1931), Named(me, 2, "Kowalczyk", "Genevieve", 1933));
        // The people were changed directly and not through a dialog, so the static flag is raised
        // by hand once the whole family stands.
        NodeBaseScript.UpdateNode = true;
        return me;
    }

    /// <summary>
    /// The new person starts on the position of the given one and has no tie to anybody until the
    /// caller makes a connector. The birthday is January 2 of the given year.
    /// </summary>
    private static NodePersonScript Named(NodePersonScript near, int sex, string family, string given, int born)
    {
        var person = NodePersonScript.Create(near.Position, sex);
        person.Info.Name.Set(family, given, string.Empty, string.Empty);
        person.Info.Birth = new EraDate(EraDate.TID_CommonEra, born, 1, 2);
        return person;
    }

    /// <summary>
    /// Returns the prefix for the problem lines of this size, such as "en 800x600 large", so that a
    /// failure tells where to look. The interface size is set through the settings screen's own
    /// switch, and 60 frames give the change time to finish before anything is measured.
    /// </summary>
    private static string Resize(MainWindow window, SceneHost host, double width, double height, bool large)
    {
        window.Width = width;
        window.Height = height;
        host.Screens.Setting.UISize.State = large;
        Settle(window, 60);
        return $"{LocalizeText.GetLanguage()} {width}x{height}{(large ? " large" : string.Empty)}";
    }

    /// <summary>
    /// The frames advance the scene, the dispatcher then runs the work they posted, and the layout
    /// takes up the result. The second, shorter round is for texts and sizes that changed only
    /// after the first layout; measuring before it could read stale bounds.
    /// </summary>
    private static void Settle(MainWindow window, int frames)
    {
        Frames(window, frames);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        window.UpdateLayout();
        Frames(window, 2);
        window.UpdateLayout();
    }

    private static void CheckMenu(MainWindow window, SceneHost host, NodePersonScript me, string at, List<string> problems)
    {
        var menu = host.Screens.PersonMenu;
        // The click goes to the person's place on the canvas, converted from scene to window
        // coordinates, so the menu opens the way a user opens it.
        Click(window, WindowPoint(window, me.Position));
        Settle(window, 60);
        Assert.True(menu.IsShown, $"{at}: the menu opens");
        CheckLabels(window, menu.Ring, $"{at} menu", problems);

        // Both groups open (as their clicks do; the menu's flow tests click them): their four sub-buttons show their labels.
        foreach (var group in new[] { menu.Link, menu.Unlink })
        {
            // Holds only because Family gave the person both relatives to unlink and strangers to
            // link with; a smaller family would fail here and not in the label check.
            Assert.True(group.isClickable(), $"{at}: {group.Key} can be used");
            group.OnPointerClick();
        }

        Settle(window, 5);
        CheckLabels(window, [menu.LinkParent, menu.LinkSpouse, menu.UnlinkParent, menu.UnlinkSpouse], $"{at} menu group", problems);
        // Closed before returning, since the edit dialog is the next to be measured in this
        // window.
        host.Screens.CloseMenuFromOutside();
        Settle(window, 40);
        Assert.False(menu.IsShown);
    }

    /// <summary>Each label whole, on lines broken only between words, inside the circle of its face with room to spare.</summary>
    private static void CheckLabels(MainWindow window, IEnumerable<RadialButtonScript> buttons, string at, List<string> problems)
    {
        foreach (var button in buttons)
        {
            var face = window.PersonMenu.ViewOf(button);
            var label = (TextBlock)face.Child!;
            // The expected text comes straight from the text table, while the label holds the same
            // text with line breaks put in to fit the circle. The two are compared below.
            var text = LocalizeText.GetText(button.Key);
            var shown = label.Text ?? string.Empty;
            var where = $"{at} \"{text}\"";
            // A hidden or empty label is reported and skipped, as measuring it would give a block
            // of no size that fits everywhere.
            if (!face.IsEffectivelyVisible || shown.Length == 0)
            {
                problems.Add($"{where}: no label shown");
                continue;
            }

            if (!BrokenBetweenWords(text, shown))
            {
                problems.Add($"{where}: broken inside a word as \"{shown.Replace("\n", " / ", StringComparison.Ordinal)}\"");
            }

            var layout = label.TextLayout;
            // The label brings its own line breaks, so the layout must have just as many lines as
            // the text. One more means that the toolkit wrapped a line that was too wide.
            if (layout.TextLines.Count != shown.Split('\n').Length || layout.TextLines.Any(l => l.HasCollapsed))
            {
                problems.Add($"{where}: wrapped or trimmed by the toolkit");
            }

            // Half the face's width, less the border and one unit of spare room.
            var radius = (face.Bounds.Width / 2) - face.BorderThickness.Left - 1;
            var (w, h) = (layout.WidthIncludingTrailingWhitespace, layout.Height);
            // The block sits in the middle of the circle, so its corners reach farthest out, and
            // squares are compared to save the root. With a radius of 28, a 40x30 block fits (400
            // + 225 = 625, below 784), while a 50x30 block does not (625 + 225 = 850).
            if (((w / 2) * (w / 2)) + ((h / 2) * (h / 2)) > radius * radius)
            {
                problems.Add($"{where}: a {w:0.#}x{h:0.#} block leaves a circle of radius {radius:0.#}");
            }

            // Fitting by ever smaller type would satisfy the circle test, so a lower bound on the
            // font size goes with it.
            if (label.FontSize < 7)
            {
                problems.Add($"{where}: shrunk to {label.FontSize}");
            }
        }
    }

    /// <summary>Every line break stands at a space of the text, or after a Japanese particle between two words.</summary>
    private static bool BrokenBetweenWords(string text, string shown)
    {
        // Index of the next character of the text still to be matched. The shown label is walked
        // once, and i moves on only for characters that were found.
        var i = 0;
        foreach (var c in shown)
        {
            if (c != '\n')
            {
                if (i >= text.Length || text[i] != c)
                {
                    return false;
                }

                i++;
                continue;
            }

            // A break takes the place of one space: "Add spouse" may be shown as "Add\nspouse",
            // where the break uses up the space and i goes from 3 to 4.
            if (i < text.Length && text[i] == ' ')
            {
                // Without a space, the character before the break must be one of the listed
                // particles and the next one must not sort below U+30A1, where katakana begin.
                // "親を\nリンク" passes; a break followed by hiragana is refused, since the particle
                // may then be a syllable inside a word.
                i++;
            }
            else if (i == 0 || i >= text.Length || !"をのにがでとへはも".Contains(text[i - 1], StringComparison.Ordinal) || text[i] < '\u30A1')
            {
                return false;
            }
        }

        // Text left over means that the label lost its end, even if everything shown so far
        // matched.
        return i == text.Length;
    }

    private static void CheckEditDialog(MainWindow window, SceneHost host, string at, List<string> problems)
    {
        // The language decides which of the two edit dialogs opens, so a single run measures the
        // Japanese or the Western one, never both.
        host.Screens.ShowEditDialog(LocalizeText.IsJapanese);
        Settle(window, 40);
        var view = LocalizeText.IsJapanese ? window.EditJapanese : window.EditWestern;
        Assert.True(view.IsVisible, $"{at}: the edit dialog opens");
        Assert.True(view.Balloon.IsVisible, $"{at}: the relatives' names are offered");
        CheckDialog(window, view, view.Panel, $"{at} edit", problems);
        // The trimmer is shown and cancelled while the edit dialog is still open beneath it, so it
        // has to come before the closing.
        CheckTrimmer(window, host, at, problems);
        host.Screens.CloseEditDialog();
        Settle(window, 40);
    }

    private static void CheckTrimmer(MainWindow window, SceneHost host, string at, List<string> problems)
    {
        // A plain upright picture is enough, because only the texts and the frame of the trimmer
        // are measured. The bitmap lives until the method ends, after the trimmer was cancelled.
        using var bitmap = new SkiaSharp.SKBitmap(300, 400);
        bitmap.Erase(SkiaSharp.SKColors.SteelBlue);
        host.Screens.ImageTrimmer.Show(SkiaSharp.SKImage.FromBitmap(bitmap), NodePersonScript.frame_sp[1], true, null);
        Settle(window, 10);
        CheckDialog(window, window.Trimmer, window.Trimmer.Panel, $"{at} trimming", problems);
        host.Screens.ImageTrimmer.OnClickCancel();
        Settle(window, 10);
    }

    private static void CheckSettings(MainWindow window, SceneHost host, string at, List<string> problems)
    {
        host.Screens.OpenSettings();
        Settle(window, 40);
        var view = window.Settings;
        CheckDialog(window, view, view.Panel, $"{at} settings", problems);
        // Some languages leave the example lines empty; all others fill them.
        var withoutExamples = SettingScript.WithoutSubTexts;
        foreach (var line in new[] { view.NameOrderText, view.DateOrderText })
        {
            // A line holding only "()" counts as empty: that is what remains when the brackets
            // have no example between them.
            var filled = line.IsEffectivelyVisible && !string.IsNullOrWhiteSpace(line.Text) && line.Text != "()";
            // Equal values are the error in both directions: a line filled in a language that has
            // no examples, or one left empty in a language that has them.
            if (filled == withoutExamples)
            {
                problems.Add($"{at} settings: the example line {line.Name} is \"{line.Text}\"");
            }
        }

        host.Screens.SettingDialog.Close();
        Settle(window, 40);
    }

    private static void CheckList(MainWindow window, SceneHost host, string at, List<string> problems)
    {
        host.Screens.OpenPersonList();
        Settle(window, 10);
        var view = window.PersonList;
        CheckDialog(window, view, view.Panel, $"{at} list", problems);

        // The rows show the years after the name, dimmer than the name.
        var list = host.Screens.ListDialog;
        // A row counts only if it has at least two text blocks, the name first and the years
        // second. The list is searched by what it draws, so the test sees the same rows as the
        // user.
        var faces = view.Items.GetVisualDescendants().OfType<ListBoxItem>()
            .Select(item => item.GetVisualDescendants().OfType<TextBlock>().ToList()).Where(t => t.Count >= 2).ToList();
        var dated = faces.FirstOrDefault(t => t[1].IsEffectivelyVisible && t[1].Text!.Contains("1950", StringComparison.Ordinal));
        if (dated is null)
        {
            problems.Add($"{at} list: no row shows the years 1950");
        }
        else
        {
            // The selected person is the only one Family gives the year 1950, so the drawn row and
            // this entry of the model must be the same person.
            var item = list.ItemDataList.First(i => list.YearsLine(i).Contains("1950", StringComparison.Ordinal));
            Assert.Equal((item.text, list.YearsLine(item)), (dated[0].Text, dated[1].Text));
            Assert.NotEqual(((ISolidColorBrush)dated[0].Foreground!).Color, ((ISolidColorBrush)dated[1].Foreground!).Color);
        }

        list.Hide(false);
        Settle(window, 10);
    }

    private static void CheckAlert(MainWindow window, SceneHost host, string at, List<string> problems)
    {
        // Uses the texts of the delete question without going through a deletion: no callback is
        // passed, and the answer only has to take the alert away.
        host.Screens.Alert.Show(LocalizeText.GetText("DeletePerson"), LocalizeText.GetText("Delete"), LocalizeText.GetText("Cancel"),
            false, true, null);
        Settle(window, 20);
        CheckDialog(window, window.Alert, window.Alert.Window, $"{at} alert", problems);
        host.Screens.Alert.OnNo();
        Settle(window, 20);
    }

    /// <summary>The notice of lines a tree file lost names the kept copy, a long path without a space to break at.</summary>
    private static void CheckUnreadLines(MainWindow window, SceneHost host, UserDataScript tree, string at, List<string> problems)
    {
        // The path is only put together for its length and no such file is made here. Having no
        // spaces, it shows whether the alert can break a long word and still stay inside the
        // window.
        host.Screens.ShowUnreadLines(12, Path.Combine(tree.PathDir, "node.kct.20240601-093000.orig"));
        Settle(window, 5);
        CheckDialog(window, window.Alert, window.Alert.Window, $"{at} unread lines", problems);
        host.Screens.Alert.OnYes();
        Settle(window, 5);
    }

    /// <summary>The file screen over the open tree with its close button, plain, in delete mode and in export mode, with each mode's question.</summary>
    private static void CheckFiles(MainWindow window, SceneHost host, List<UserDataScript> trees, string at, List<string> problems)
    {
        var filer = host.Screens.Filer;
        filer.Show();
        Settle(window, 40);
        var view = window.Files;
        Assert.True(view.CloseButton.IsVisible, $"{at}: the file screen can close over the open tree");
        CheckDialog(window, view, view.Panel, $"{at} files", problems);
        foreach (var name in LongTreeNames)
        {
            // Single insists on exactly one icon for the name, so a tree missing from the list or
            // listed twice stops the test here.
            var icon = filer.Icons.Single(i => i.FileName == name);
            // An icon without a view, a hidden label and a label with another text are all
            // reported as the same problem.
            if (view.ViewOf(icon)?.NameLabel is not { IsEffectivelyVisible: true } label || label.Text != name)
            {
                problems.Add($"{at} files: the tree \"{name}\" is not shown by its name");
            }
        }

        // Each mode button works as a switch: the first click enters the mode and the second
        // leaves it. Without the second click, the other mode would start from the wrong state.
        foreach (var (mode, key) in new[] { (filer.DeleteButton, "FileDeleteMode"), (filer.ExportButton, "FileExportMode") })
        {
            mode.OnClick();
            Settle(window, 2);
            Assert.Equal(LocalizeText.GetText(key), view.Title.Text);
            CheckDialog(window, view, view.Panel, $"{at} files {key}", problems);
            // In either mode a click on a tree asks before acting. The answer is no, so the same
            // tree is still there for the other mode and for the next size.
            filer.OnClick(trees[0]);
            Settle(window, 5);
            Assert.True(host.Screens.Alert.IsShown, $"{at}: {key} asks");
            CheckDialog(window, window.Alert, window.Alert.Window, $"{at} files {key} question", problems);
            host.Screens.Alert.OnNo();
            mode.OnClick();
            Settle(window, 2);
        }

        filer.Close();
        Settle(window, 40);
        Assert.False(filer.IsShown);
    }

    private static void CheckLoadFailed(MainWindow window, SceneHost host, UserDataScript tree, string at, List<string> problems)
    {
        var filer = host.Screens.Filer;
        filer.Show();
        Settle(window, 40);
        // The tree's folder holds no tree file, so opening it fails and the alert comes up over
        // the file screen. Both are then measured while they stand on top of each other.
        filer.OnClick(tree);
        Settle(window, 5);
        Assert.Equal(LocalizeText.GetText("LoadFailed", tree.Name), host.Screens.Alert.Message);
        CheckDialog(window, window.Alert, window.Alert.Window, $"{at} load failed", problems);
        CheckDialog(window, window.Files, window.Files.Panel, $"{at} files under load failed", problems);
        // Only the alert is answered. The file screen is not closed here, and the next size calls
        // Show on it again.
        host.Screens.Alert.OnNo();
        Settle(window, 2);
    }

    private static void CheckDialog(MainWindow window, Control view, Control panel, string at, List<string> problems)
    {
        // Returns early, since the bounds of a hidden panel say nothing and would only add
        // misleading lines.
        if (!panel.IsEffectivelyVisible)
        {
            problems.Add($"{at}: not shown");
            return;
        }

        var box = Box(panel, window);
        if (box.Left < -Slack || box.Top < -Slack || box.Right > window.Bounds.Width + Slack || box.Bottom > window.Bounds.Height + Slack)
        {
            problems.Add($"{at}: the dialog {box} leaves the window {window.Bounds.Size}");
        }

        CheckTexts(window, view, panel, at, problems);
    }

    /// <summary>
    /// No shown text is trimmed, wider than its own box, or cut by a box that clips it (a scrolling view clips only
    /// across its scrolling); every drop-down is as wide as its longest entry.
    /// </summary>
    private static void CheckTexts(MainWindow window, Control view, Visual panel, string at, List<string> problems)
    {
        // Texts that are hidden or fully transparent are left out. The opacity is that of the
        // block itself, not of its parents.
        foreach (var block in view.GetVisualDescendants().OfType<TextBlock>().Where(b => b.IsEffectivelyVisible && b.Opacity > 0))
        {
            // A block built from inline runs has no Text, so its runs are joined. The string is
            // needed for the report and to skip blank blocks.
            var text = block.Text ?? string.Concat(block.Inlines?.OfType<Avalonia.Controls.Documents.Run>().Select(r => r.Text) ?? []);
            if (string.IsNullOrWhiteSpace(text) || block.Bounds.Width <= 0)
            {
                continue;
            }

            var where = $"{at} \"{text}\"";
            var layout = block.TextLayout;
            // The text can use only what the padding leaves of the box.
            var room = block.Bounds.Width - block.Padding.Left - block.Padding.Right;
            if (layout.TextLines.Any(l => l.HasCollapsed))
            {
                problems.Add($"{where}: trimmed");
            }
            else if (layout.TextLines.Max(l => l.Width) > room + Slack)
            {
                problems.Add($"{where}: {layout.TextLines.Max(l => l.Width):0.#} wide in a box of {room:0.#}");
            }

            // Walks from the block outwards up to and including the panel, and stops at the
            // panel's parent. What lies beyond is covered by comparing the panel with the window.
            foreach (var clip in block.GetVisualAncestors().OfType<Visual>().TakeWhile(a => a != panel.GetVisualParent()))
            {
                if (!clip.ClipToBounds || clip.TransformToVisual(window) is null)
                {
                    continue;
                }

                var inner = Box(block, clip);
                var across = inner.Left >= -Slack && inner.Right <= clip.Bounds.Width + Slack;
                // A text outside a scrolling view's height can be scrolled to, so only its width
                // is held against such a view. Other clipping boxes must hold it in both
                // directions.
                var along = clip is ScrollContentPresenter or ScrollViewer || (inner.Top >= -Slack && inner.Bottom <= clip.Bounds.Height + Slack);
                if (!across || !along)
                {
                    problems.Add($"{where}: cut by {clip.GetType().Name} {clip.Bounds.Size} at {inner}");
                    // The nearest box that cuts the text is enough; the boxes farther out would
                    // mostly repeat the same finding.
                    break;
                }
            }
        }

        foreach (var box in view.GetVisualDescendants().OfType<ComboBox>().Where(b => b.IsEffectivelyVisible))
        {
            // This part of the drop-down's template shows the chosen entry, so its width is the
            // room that an entry really gets when the list is closed.
            var presenter = box.GetVisualDescendants().OfType<ContentControl>().FirstOrDefault(c => c.Name == "ContentPresenter");
            if (presenter is null)
            {
                continue;
            }

            var typeface = new Typeface(box.FontFamily, box.FontStyle, box.FontWeight);
            // Entries are either plain strings or items that wrap one; any other content is passed
            // over, as it has no text to measure.
            foreach (var entry in box.Items.Select(i => i is ComboBoxItem item ? item.Content : i).OfType<string>())
            {
                // Each entry is laid out in the drop-down's own font without a width limit. This
                // finds an entry that is too long even though it is not the chosen one.
                using var layout = new TextLayout(entry, typeface, box.FontSize, null);
                if (layout.WidthIncludingTrailingWhitespace > presenter.Bounds.Width + Slack)
                {
                    problems.Add($"{at} drop-down entry \"{entry}\": {layout.WidthIncludingTrailingWhitespace:0.#} wide in {presenter.Bounds.Width:0.#}");
                }
            }
        }
    }

    /// <summary>The bounds of <paramref name="control"/> in the coordinates of <paramref name="to"/>.</summary>
    private static Rect Box(Visual control, Visual to) =>
        new Rect(control.Bounds.Size).TransformToAABB(control.TransformToVisual(to) ?? Matrix.Identity);
}
