/*
 * Plays the edit dialogs through in the headless window and follows what was entered into the
 * person, the canvas label, the tree file and the face picture. The tests open a dialog on the
 * selected person, run frames and the dispatcher until its view has caught up, and then act on the
 * controls as a user would. What is entered gets to the files only after the dialog is closed, so
 * the file checks come after the close button and some more frames. JpegQualities and
 * AssertFaceShows judge a stored face by its compression and by its colour on the canvas, and Pick
 * chooses an entry in a date row.
 */
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Interactivity;
using KinChart.Dates;
using KinChart.Desktop.Hosting;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>A person edited in the Japanese dialog in the real window: names, a lunisolar birth, a Western death.</summary>
public sealed class EditDialogFlowTests
{
    [AvaloniaFact]
    public void Names_and_both_dates_typed_and_picked_reach_the_label_and_the_tree_file()
    {
        using var data = new TestDataFolder("kinchart-edit-flow");
        var settings = new MemorySettingsStore { Values = { ["SettingLanguage"] = "ja", ["SettingAge"] = 1 } };
        // A fixed today keeps texts and lists that depend on the date from changing with the day
        // of the run.
        using var today = DateClock.Override(new DateOnly(2026, 12, 23));
        try
        {
            // Declared inside the try block, so the window is gone before the finally block turns
            // the static language back to English for other tests.
            using var test = new TestWindow(settings: settings);
            var (host, window) = (test.Host, test.Window);
            Frames(window, 60);
            OpenFirstTree(window);
            var me = host.Manager.SelectedPerson!;
            host.Screens.ShowEditDialog(LocalizeText.IsJapanese);
            Frames(window, 30);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            var view = window.EditJapanese;
            Assert.True(view.IsVisible);

            view.FamilyName.Text = "山田";
            view.GivenName.Text = "太郎";
            view.FamilyKana.Text = "やまだ";
            view.GivenKana.Text = "たろう";

            // Birth: 文化3年2月10日 (lunisolar); the row reads kind, year, month, day.
            var birth = view.BirthRow.Children;
            // The parts are picked from left to right. Pick looks each one up in the row afresh
            // and insists that the option is on offer at that moment, so the kind must be chosen
            // before a year of that kind can be.
            Pick(birth, 0, "文化");
            Pick(birth, 1, "3年");
            Pick(birth, 2, "2月");
            Pick(birth, 3, "10日");

            // Death: 西暦 1850, then month and day.
            var death = view.DeathRow.Children;
            Pick(death, 0, "西暦");
            // For the Western calendar the year part is a panel with a text box to type in, not
            // just a list as in the lunisolar row above.
            var year = (TextBox)((Panel)death[1]).Children.OfType<TextBox>().Single();
            year.Text = "1850";
            // Enter ends the typing as a user would, and the dispatcher then runs so that the year
            // is taken over before the month is picked.
            year.RaiseEvent(new KeyEventArgs { RoutedEvent = InputElement.KeyDownEvent, Key = Key.Enter });
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            Pick(death, 2, "8月");
            Pick(death, 3, "1日");
            Assert.Contains("享年", host.Screens.EditDialog_JA.Death.Info, StringComparison.Ordinal);

            view.CloseButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
            Frames(window, 40);
            Assert.False(view.IsVisible);

            Assert.Equal(("山田", "太郎", "やまだ", "たろう"), (me.Info.Name.Family, me.Info.Name.Given, me.Info.Name.FamilyKana, me.Info.Name.GivenKana));
            Assert.Equal("山田 太郎", me.NameObj!.NameText.Text);
            // 文化 1 is 1804, so year 3 gives 1804 + 2 = 1806. The label shows Western years
            // although the birth was entered in another calendar.
            Assert.Contains("1806-1850", me.NameObj.AgeText.Text, StringComparison.Ordinal);

            // Read after the dialog closed and 40 frames ran, with no explicit save in the test:
            // closing alone must bring the changes to the file.
            var file = File.ReadAllLines(Path.Combine(UserDataScript.LoadedData!.PathDir, "node.kct"));
            var line = file.Single(l => l.Contains("山田", StringComparison.Ordinal)).Split('\t');
            // The line is split at tabs, and the kana of the given name is the last name field.
            // The four birth fields (kind, year, month, day) follow it directly, and the four of
            // the death come after those. Searching for the name keeps the test free of fixed
            // column numbers.
            var at = Array.IndexOf(line, "たろう") + 1;
            // The birth is stored as it was entered, by the era's number and the lunisolar year,
            // month and day, not as a converted Western date.
            Assert.Equal([EraDateWarekiGengo.GetId("文化").ToString(System.Globalization.CultureInfo.InvariantCulture), "3", "2", "10"], line[at..(at + 4)]);
            Assert.Equal(["128", "1850", "8", "1"], line[(at + 4)..(at + 8)]);
        }
        finally
        {
            LocalizeText.SetLanguage("en");
        }
    }

    /// <summary>A view made at the dialog's first opening joins a model that loaded the person already.</summary>
    [AvaloniaFact]
    public void A_dialog_first_made_at_its_opening_shows_the_person_as_loaded()
    {
        using var data = new TestDataFolder("kinchart-edit-first");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        me.Info.Name.Family = "Smith";
        me.Info.Name.Given = "Ann";
        // Guards the premise of the test: if the view had been made earlier, it could have
        // followed the model's changes and the case of a late view would go unseen.
        Assert.DoesNotContain(window.MadeDialogs, d => d is Views.EditDialogView);
        host.Screens.ShowEditDialog(false);
        Frames(window, 30);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        var view = window.EditWestern;
        Assert.True(view.IsVisible);
        Assert.Equal(("Smith", "Ann"), (view.FamilyName.Text, view.GivenName.Text));
        Assert.Equal(LocalizeText.GetText("FamilyName"), view.FamilyName.PlaceholderText);
        // Kind, year, month and day: the row must already be built, although the model had loaded
        // the date before the view existed.
        Assert.Equal(4, view.BirthRow.Children.Count);
        Assert.Equal(host.Screens.EditDialog_EN.BirthTypeDD.SelectedIndex, ((ComboBox)view.BirthRow.Children[0]).SelectedIndex);
    }

    [AvaloniaFact]
    public void Escape_with_a_list_open_closes_the_list_first_and_only_the_next_one_the_dialog()
    {
        using var data = new TestDataFolder("kinchart-edit-escape");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 60);
        host.Screens.ShowEditDialog(false);
        Frames(window, 30);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        // The click below needs the real position of the list, so the layout has to be up to date
        // first.
        window.UpdateLayout();
        var view = window.EditWestern;
        var kind = (ComboBox)view.BirthRow.Children[0];
        Click(window, kind);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Assert.True(kind.IsDropDownOpen);

        window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        // Forty frames leave time for a closing dialog to disappear, so a dialog that is still
        // shown was not asked to close by the first Escape.
        Frames(window, 40);
        Assert.False(kind.IsDropDownOpen);
        Assert.True(host.Screens.EditDialog_EN.IsShown);
        Assert.True(view.IsVisible);

        window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
        Frames(window, 40);
        Assert.False(host.Screens.EditDialog_EN.IsShown);
        Assert.False(view.IsVisible);
    }

    /// <summary>
    /// Takes the place of the system's file dialog: it answers at once with a fixed path and counts
    /// how often it was asked.
    /// </summary>
    private sealed class AnsweringPicker(string path) : IPhotoPicker
    {
        public int Asked { get; private set; }

        public Task<string?> LoadPhoto()
        {
            Asked++;
            return Task.FromResult<string?>(path);
        }
    }

    /// <summary>
    /// JpegQualities sorts this table and the one from the file before comparing them, so only the
    /// values matter. A JPEG stores its table in zigzag order, which therefore need not be undone.
    /// </summary>
    private static readonly int[] StandardLuminance =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    /// <summary>The qualities whose scaling of the standard luminance table gives the JPEG's first quantization table.</summary>
    private static int[] JpegQualities(byte[] jpeg)
    {
        // Looks for the marker FF DB. Two marker bytes, two length bytes and one byte of precision
        // and number come before the 64 values, hence i + 5 to i + 69; the loop's bound keeps that
        // range inside the array.
        for (var i = 2; i + 69 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDB)
            {
                var table = jpeg[(i + 5)..(i + 69)].Select(b => (int)b).Order().ToArray();
                // Each quality from 1 to 100 is tried with the usual scaling: the percentage is
                // 5000 / q below 50 and 200 - 2q from there on, rounded and held within 1 to 255.
                // For 85 it is 30, so the entry 16 becomes (16 * 30 + 50) / 100 = 5. Several
                // qualities could give the same table, which is why a list is returned.
                return Enumerable.Range(1, 100).Where(q => StandardLuminance
                    .Select(v => Math.Clamp(((v * (q < 50 ? 5000 / q : 200 - (q * 2))) + 50) / 100, 1, 255)).Order().SequenceEqual(table)).ToArray();
            }
        }

        // No table was found, so no quality fits; the caller's comparison with a single quality
        // then fails.
        return [];
    }

    [AvaloniaFact]
    public void A_photo_added_through_the_dialog_is_trimmed_stored_shown_kept_over_a_restart_and_deleted_with_its_person()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-face-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        var picture = Path.Combine(root, "portrait.jpg");
        // One flat colour for the whole picture, so that it is recognised on the canvas wherever
        // the trimmer cuts it.
        var green = new SkiaSharp.SKColor(0x2E, 0x8B, 0x57);
        using (var bitmap = new SkiaSharp.SKBitmap(600, 900))
        {
            bitmap.Erase(green);
            // Encoded at 95 while the stored face is expected at 85, so a face file that was
            // merely copied from the source would be noticed.
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 95);
            File.WriteAllBytes(picture, data.ToArray());
        }

        try
        {
            // The person's number and the path of the face file are all that is carried from the
            // first host to the second.
            int guid;
            string face;
            using (var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts()))
            {
                var window = new MainWindow(host) { Width = 1024, Height = 640 };
                window.Show();
                Frames(window, 60);
                OpenFirstTree(window);
                var me = host.Manager.SelectedPerson!;
                var spouse = FamilyTree.NodePersonScript.Create(me.Position, 2);
                FamilyTree.NodeConnectorScript.Create(me, spouse);
                // The dialog edits the selected person, so the spouse is selected and the tree
                // saved before the face is added.
                host.Manager.SelectedNode = spouse;
                host.Manager.SaveUserData();
                Frames(window, 90);
                guid = spouse.Guid;
                face = Path.Combine(UserDataScript.LoadedFacePath!, guid + ".jpg");

                var picker = new AnsweringPicker(picture);
                host.Screens.PhotoPicker = picker;
                host.Screens.ShowEditDialog(false);
                Frames(window, 30);
                Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                var view = window.EditWestern;
                Assert.True(view.FaceAdd.IsVisible);
                view.FaceAdd.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
                Frames(window, 5);
                Assert.Equal(1, picker.Asked);
                Assert.True(window.Trimmer.IsVisible);
                // The edit dialog cannot be closed while the trimmer is open; its close button
                // comes back once the cut is confirmed.
                Assert.False(view.CloseButton.IsVisible);

                window.Trimmer.Confirm.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
                Frames(window, 5);
                Assert.False(window.Trimmer.IsVisible);
                Assert.True(view.FacePhoto.IsVisible && view.FaceDelete.IsVisible && view.CloseButton.IsVisible);
                // Confirming the cut only changes what the dialog shows. The file is written when
                // the dialog closes, as the next steps check.
                Assert.False(File.Exists(face));

                view.CloseButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
                Frames(window, 60);
                Assert.Equal([85], JpegQualities(File.ReadAllBytes(face)));
                AssertFaceShows(window, spouse, green);
                window.Close();
            }

            // A second host over the same folder plays the restart. The first one is disposed by
            // then, so the face can only come from the disk.
            using (var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts()))
            {
                var window = new MainWindow(host) { Width = 1024, Height = 640 };
                window.Show();
                Frames(window, 60);
                OpenFirstTree(window);
                // Finishes the loading of faces here instead of waiting for it, so the check of
                // the composed picture does not depend on timing.
                FaceLoader.Instance.Complete();
                Frames(window, 30);
                // Looked up by number, because the person object of the first host does not belong
                // to this scene.
                var spouse = FamilyTree.NodePersonScript.GetPerson(guid)!;
                Assert.NotNull(spouse.Face.FaceSpriteComposed);
                host.Manager.SelectedNode = spouse;
                Frames(window, 90);
                AssertFaceShows(window, spouse, green);

                // The menu only asks; the yes on the alert deletes the person, and the face file
                // must go along with the person.
                Assert.True(host.Screens.PersonMenu.AskDeletePerson());
                host.Screens.Alert.OnYes();
                Frames(window, 30);
                Assert.Null(FamilyTree.NodePersonScript.GetPerson(guid));
                Assert.False(File.Exists(face));
                window.Close();
            }
        }
        finally
        {
            // The storage lets go of the folder before it is deleted.
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    [AvaloniaFact]
    public void A_picture_dropped_on_the_face_goes_to_the_trimmer_and_other_files_are_turned_away()
    {
        using var folder = new TestDataFolder("kinchart-face-drop");
        var picture = Path.Combine(folder.Root, "portrait.png");
        using (var bitmap = new SkiaSharp.SKBitmap(300, 400))
        {
            bitmap.Erase(SkiaSharp.SKColors.Teal);
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(picture, data.ToArray());
        }

        var text = Path.Combine(folder.Root, "notes.txt");
        File.WriteAllText(text, "not a picture");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 60);
        OpenFirstTree(window);
        host.Screens.ShowEditDialog(false);
        Frames(window, 30);
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        var view = window.EditWestern;
        // A point inside the face area, turned into window coordinates, since the drag is raised
        // on the window and has to find its target from there.
        var at = Avalonia.VisualExtensions.TranslatePoint(view.FaceArea, new Avalonia.Point(48, 48), window)!.Value;

        // As a file manager's drag arrives: enter, over, drop.
        void Drop(string path)
        {
            var data = new DataTransfer();
            data.Add(DataTransferItem.CreateFile(window.StorageProvider.TryGetFileFromPathAsync(new Uri(path)).GetAwaiter().GetResult()!));
            foreach (var step in new[] { Avalonia.Input.Raw.RawDragEventType.DragEnter, Avalonia.Input.Raw.RawDragEventType.DragOver, Avalonia.Input.Raw.RawDragEventType.Drop })
            {
                window.DragDrop(at, step, data, DragDropEffects.Copy, RawInputModifiers.None);
            }

            Frames(window, 5);
        }

        // The text file goes first, while the trimmer is still closed; after the picture the
        // trimmer would be open, and a refusal could not be told from it.
        Drop(text);
        Assert.False(window.Trimmer.IsVisible);

        Drop(picture);
        Assert.True(window.Trimmer.IsVisible);
        window.Trimmer.Confirm.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 5);
        Assert.True(view.FacePhoto.IsVisible && view.FaceDelete.IsVisible);
    }

    private static void AssertFaceShows(MainWindow window, FamilyTree.NodePersonScript person, SkiaSharp.SKColor color)
    {
        var at = WindowPoint(window, person.Position);
        var pixel = FrameCapture.Of(window)[(int)at.X, (int)at.Y];
        // Encoding and scaling shift a colour a little, so each channel may be off by up to 23. A
        // red of 46 is met by anything from 23 to 69.
        Assert.True(Math.Abs(pixel.Red - color.Red) < 24 && Math.Abs(pixel.Green - color.Green) < 24 && Math.Abs(pixel.Blue - color.Blue) < 24,
            $"the canvas shows {pixel} where the face is");
    }

    private static void Pick(Avalonia.Controls.Controls row, int part, string option)
    {
        // A part of the row is either the list itself or a panel holding exactly one list beside
        // other controls.
        var list = row[part] as ComboBox ?? ((Panel)row[part]).Children.OfType<ComboBox>().Single();
        var items = list.ItemsSource!.Cast<string>().ToList();
        // Checked before the index is used: a missing option would give -1, which clears the
        // selection, and the test would fail later in a less obvious place.
        Assert.Contains(option, items);
        list.SelectedIndex = items.IndexOf(option);
        // Work posted by the selection runs before returning, so the next pick finds the row
        // already brought up to date.
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
    }

}
