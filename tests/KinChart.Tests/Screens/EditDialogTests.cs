/*
 * Checks the dialog that edits one person, from opening to what is stored when it closes. The tree
 * comes from the controller fixture and the screens are built over it; Open selects the person and
 * lets the dialog appear, a test then changes its fields, and Close stores them. Whether a close
 * counted as a change is read from the log, where each request to save leaves a need_save message.
 * The later tests also follow the stored data out to the name label, the face picture and its
 * file.
 */
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Screens;

/// <summary>
/// The language, the log event, the name layout and the loaded tree are static. Sharing one xUnit
/// collection keeps these tests from running in parallel with others that touch them.
/// </summary>
[Collection(nameof(TreeCollection))]
public sealed class EditDialogTests : IDisposable
{
    private readonly ControllerFixture _tree = new();
    private readonly AppScreens _screens;
    private readonly List<string> _log = [];

    /// <summary>
    /// The first frame runs before the log is collected, so messages from building the screens do
    /// not count as saves.
    /// </summary>
    public EditDialogTests()
    {
        LocalizeText.SetLanguage("en");
        _screens = new AppScreens(_tree.Scene, _tree.Manager, new MemorySettingsStore(), new AppConfig(), new NoLinks());
        _tree.Frames(1);
        Log.MessageReceived += Collect;
    }

    /// <summary>
    /// The log event is static and would go on calling this instance if it stayed subscribed. The
    /// language is put back because some tests switch it to Japanese.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        _screens.Dispose();
        _tree.Dispose();
        LocalizeText.SetLanguage("en");
    }

    private void Collect(LogType type, string message) => _log.Add(message);

    /// <summary>
    /// Counted afresh from the whole log at each read, so it is the total since the test began and
    /// not since the last close.
    /// </summary>
    private int Saves => _log.Count(l => l == "need_save");

    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(true);
    }

    /// <summary>
    /// The given name is the same X for everybody; tests tell people apart by the family name and
    /// its kana.
    /// </summary>
    private static NodePersonScript P(int sex, string family, string kana = "")
    {
        var p = ControllerFixture.Person(sex);
        p.Info.Name.Set(family, "X", kana, string.Empty);
        return p;
    }

    /// <summary>
    /// The flag alone picks the dialog, so a Japanese test has to set the language itself. Thirty
    /// frames let the opening finish before the test acts on the dialog.
    /// </summary>
    private EditDialogScript Open(NodePersonScript person, bool japanese = false)
    {
        _tree.Show(person);
        var dialog = japanese ? _screens.EditDialog_JA : _screens.EditDialog_EN;
        dialog.Show();
        _tree.Frames(30);
        return dialog;
    }

    /// <summary>
    /// The person's data is read by the tests after these frames, when the closing is over and its
    /// values are stored.
    /// </summary>
    private void Close(EditDialogScript dialog)
    {
        dialog.Close();
        _tree.Frames(30);
    }

    [Fact]
    public void Relatives_family_names_are_offered_once_each_in_their_order()
    {
        // Without relatives there is nothing to copy: no name button is shown and the balloon has
        // no width.
        var me = P(1, "A");
        var lone = Open(me);
        Assert.Equal(0, lone.BalloonWidth);
        Assert.All(lone.CopyNameArray, c => Assert.False(c.Shown));
        Close(lone);

        var parents = ControllerFixture.Union(P(1, "A", "a1"), P(2, "B", "b"), me);
        // The partner repeats the family name A with another kana and the child has no family
        // name. Neither adds an offer: the first A, from the parent, wins with its kana a1, and an
        // empty name is left out.
        ControllerFixture.Union(me, P(2, "A", "a2"), P(0, string.Empty));
        var dialog = Open(me);
        Assert.Equal([("A", "a1"), ("B", "b")], dialog.CopyNameArray.Where(c => c.Shown).Select(c => (c.NameSrc, c.KanaSrc)));
        // Two buttons of 58 and a margin of 14 make 130.
        Assert.Equal(58 * 2 + 14, dialog.BalloonWidth);
        dialog.CopyNameArray[1].CopyText();
        Assert.Equal(("B", "b"), (dialog.FamilyNameIF.Text, dialog.FamilyNameKanaIF.Text));
        Assert.NotNull(parents);
    }

    /// <summary>
    /// Columns are the row's name, the kind, year, month and day put into the lists, whether they
    /// go to the death date, and the kind expected in storage. All numbers at zero turn the kind
    /// into that of a living person; a single non-zero part, here day 12, keeps the common era.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int> EmptyDates => new()
    {
        // what the lists hold at closing → stored kind, numbers
        { "birth cleared", EraDate.TID_CommonEra, 0, 0, 0, false, EraDate.TID_Alive },
        { "death cleared, unknown off", EraDate.TID_CommonEra, 0, 0, 0, true, EraDate.TID_Alive },
        { "only a day", EraDate.TID_CommonEra, 0, 0, 12, false, EraDate.TID_CommonEra },
    };

    [Theory]
    [MemberData(nameof(EmptyDates))]
    public void Empty_parts_of_a_date_store_the_kinds_of_no_date(string name, int kind, int year, int month, int day, bool death, int stored)
    {
        var me = P(1, "A");
        // Both dates start filled, so an emptied list is a real change and cannot pass by leaving
        // the old value alone.
        me.Info.Birth = new EraDate(EraDate.TID_CommonEra, 1950, 3, 4);
        me.Info.Death = new EraDate(EraDate.TID_CommonEra, 2010, 3, 4);
        var dialog = Open(me);
        var group = death ? dialog.Death : dialog.Birth;
        group.SetValue(kind, year, month, day, 1, 1);
        Close(dialog);
        var date = death ? me.Info.Death : me.Info.Birth;
        // The row's name is the failure message, because the kinds alone would not tell which case
        // broke.
        Assert.True(stored == date.TID, name);
        Assert.Equal(day, date.Day);
    }

    [Fact]
    public void The_unknown_switch_keeps_the_shown_death_and_stores_kind_3_while_on()
    {
        var me = P(1, "A");
        me.Info.Death = new EraDate(EraDate.TID_CommonEra, 2010, 3, 4);
        var dialog = Open(me);
        dialog.UnknownToggle!.IsOn = true;
        Assert.Equal(EraDate.TID_Unknown, dialog.Death.Date.TID);
        // Switching off brings 2010-3-4 back, so the switch covers the date in the lists without
        // erasing it.
        dialog.UnknownToggle.IsOn = false;
        Assert.Equal((2010, 3, 4), (dialog.Death.Date.Year, dialog.Death.Date.Month, dialog.Death.Date.Day));
        dialog.UnknownToggle.IsOn = true;
        Close(dialog);
        Assert.Equal(EraDate.TID_Unknown, me.Info.Death.TID);
        // The toggling back and forth before the close counts as one save, since storing happens
        // when the dialog closes.
        Assert.Equal(1, Saves);

        // Opened again: the switch shows it, and closing without a change saves nothing.
        dialog = Open(me);
        Assert.True(dialog.UnknownToggle!.IsOn);
        Close(dialog);
        Assert.Equal((EraDate.TID_Unknown, 1), (me.Info.Death.TID, Saves));
    }

    [Fact]
    public void Only_a_real_change_saves_and_the_Western_dialog_leaves_untouched_era_dates_as_stored()
    {
        var me = P(1, "A");
        // Year 60 of this era is 1925 + 60 = 1985, the year the Western dialog shows.
        var era = new EraDate(EraDateWarekiGengo.GetId("昭和"), 60, 5, 10);
        me.Info.Birth = era;
        me.Info.Death = new EraDate(EraDate.TID_Alive, 0, 0, 0);
        var dialog = Open(me);
        Assert.Equal((EraDate.TID_CommonEra, 1985, 5, 10), (dialog.Birth.Date.TID, dialog.Birth.Date.Year, dialog.Birth.Date.Month, dialog.Birth.Date.Day));
        Close(dialog);
        // Same instance, not merely an equal date: the conversion made for display must not be
        // written back when nobody touched the field.
        Assert.Same(era, me.Info.Birth);
        Assert.Equal(EraDate.TID_Alive, me.Info.Death.TID);
        Assert.Equal(0, Saves);

        dialog = Open(me);
        // A change in another field saves the person, yet the birth date has to stay the very same
        // era object.
        dialog.MemoIF.Text = "born in Kyoto";
        Close(dialog);
        Assert.Equal(("born in Kyoto", 1), (me.Info.Memo, Saves));
        Assert.Same(era, me.Info.Birth);

        dialog = Open(me);
        // Choose takes a position in the list, which need not equal the day, so the position is
        // looked up by value. Changing one part makes the dialog store the whole date as it shows
        // it, now in the common era.
        dialog.BirthDayDD.Choose(dialog.Birth.Day.ValueList!.IndexOf(11));
        Close(dialog);
        Assert.Equal((EraDate.TID_CommonEra, 1985, 5, 11, 2), (me.Info.Birth.TID, me.Info.Birth.Year, me.Info.Birth.Month, me.Info.Birth.Day, Saves));
    }

    [Fact]
    public void The_Japanese_dialog_keeps_era_dates_and_the_lock_makes_it_read_only()
    {
        // The screens were already built in English by the constructor, so the switch has to reach
        // a dialog that exists.
        LocalizeText.SetLanguage("ja");
        var me = P(1, "山田");
        me.Info.Birth = new EraDate(EraDateWarekiGengo.GetId("昭和"), 60, 5, 10);
        var dialog = Open(me, japanese: true);
        Assert.Equal("昭和", dialog.BirthTypeDD.Options[dialog.BirthTypeDD.SelectedIndex]);
        Assert.Null(dialog.UnknownToggle);
        dialog.OnPressFemale();
        // Pressing female releases male and moves the preview to 2, while the person gets the new
        // sex at the close.
        Assert.Equal((false, true, 2), (dialog.ToggleMale.IsOn, dialog.ToggleFemale.IsOn, dialog.FacePreviewSex));
        Close(dialog);
        Assert.Equal((2, 1), (me.Info.Sex, Saves));

        // The lock is set before the dialog opens. Its fields can still be assigned from code, but
        // the close stores neither the memo nor the sex, and the count of saves stays at 1.
        _screens.Setting.Lock.On();
        dialog = Open(me, japanese: true);
        Assert.False(dialog.Editable);
        dialog.MemoIF.Text = "changed";
        dialog.OnPressMale();
        Close(dialog);
        Assert.Equal((string.Empty, 2, 1), (me.Info.Memo, me.Info.Sex, Saves));
    }

    [Fact]
    public void The_kind_lists_remember_the_last_kind_chosen()
    {
        LocalizeText.SetLanguage("ja");
        var me = P(1, "山田");
        var dialog = Open(me, japanese: true);
        // Chosen in the birth list alone, the kind moves the remembered position of both lists;
        // the one for death lies one further down.
        dialog.BirthTypeDD.Choose(dialog.BirthTypeDD.Options.ToList().IndexOf("明治"));
        var meiji = dialog.BirthTypeDD.SelectedIndex;
        Assert.Equal((meiji, meiji + 1), (dialog.TypeScrollIndex(death: false), dialog.TypeScrollIndex(death: true)));
        Assert.Equal(["kind", "year", "month", "day"], EditDialogScript.LayoutDateJapanese(2));
        Assert.Equal((18, -158, 176), EditDialogScript.LayoutDate(1));
    }

    [Fact]
    public void A_name_given_in_the_dialog_shows_on_the_label_at_once()
    {
        var me = ControllerFixture.Person(0);
        _tree.Show(me);
        _screens.PersonMenu.Show();
        _tree.Frames(30);
        // Here the dialog is reached by the way a user takes, through the person menu, and closed
        // through the screens, unlike in Open and Close.
        _screens.PersonMenu.Edit.OnPointerClick();
        _tree.Frames(30);
        var dialog = _screens.EditDialog_EN;
        Assert.True(dialog.IsShown);
        dialog.GivenNameIF.Text = "Anna";
        dialog.FamilyNameIF.Text = "Berg";
        _screens.CloseEditDialog();
        _tree.Frames(30);
        Assert.True(me.NameVisible);
        Assert.NotNull(me.NameObj);
        Assert.True(me.NameObj!.IsShown);
        Assert.Equal("Anna Berg", me.NameObj.NameText.Text);

        _screens.PersonMenu.Show();
        _tree.Frames(30);
        _screens.PersonMenu.Edit.OnPointerClick();
        _tree.Frames(30);
        // The family name is left alone, so Clara Berg shows that the field was filled from the
        // person when the dialog opened again.
        dialog.GivenNameIF.Text = "Clara";
        _screens.CloseEditDialog();
        _tree.Frames(30);
        Assert.Equal("Clara Berg", me.NameObj.NameText.Text);
        // The label's own text could be right without being drawn, so the finished frame's
        // commands are searched as well.
        Assert.Contains(_tree.Scene.Snapshot.Commands, c => c is KinChart.Engine.Rendering.TextCommand { Text: "Clara Berg" });
    }

    [Fact]
    public void A_new_person_given_only_a_birth_date_is_living_and_the_label_shows_the_age()
    {
        // The fixed day makes the age a constant: the birthday has already passed in that year, so
        // 2026 - 1950 = 76.
        using var today = DateClock.Override(new DateOnly(2026, 12, 24));
        PersonNameScript.SetLayoutParam(age: true, vertical: false, multiline: false, order: false, additional: true);
        var me = ControllerFixture.Person(1);
        Assert.Equal((EraDate.TID_None, EraDate.TID_None), (me.Info.Birth.TID, me.Info.Death.TID));
        var dialog = Open(me);
        // Typing the year ends with EndEdit, while month and day are picked by their position in
        // the lists.
        dialog.BirthYearIF.EndEdit("1950");
        dialog.BirthMonthDD.Choose(dialog.Birth.Month.ValueList!.IndexOf(5));
        dialog.BirthDayDD.Choose(dialog.Birth.Day.ValueList!.IndexOf(10));
        Assert.Equal("age 76", dialog.Birth.Info);
        Close(dialog);

        // The death date the lists showed as "-" is stored as the living person's empty date.
        Assert.Equal((EraDate.TID_CommonEra, 1950, 5, 10), (me.Info.Birth.TID, me.Info.Birth.Year, me.Info.Birth.Month, me.Info.Birth.Day));
        Assert.Equal(EraDate.TID_Alive, me.Info.Death.TID);
        Assert.Equal("1950 (age 76)", me.NameObj!.AgeText.Text);
        // The birth date and the change of the death date's kind are stored together as one save.
        Assert.Equal(1, Saves);

        // A new person closed untouched: both empty dates are stored as shown, which is a change.
        var other = ControllerFixture.Person(2);
        Close(Open(other));
        Assert.Equal((EraDate.TID_Alive, EraDate.TID_Alive, 2), (other.Info.Birth.TID, other.Info.Death.TID, Saves));
    }

    private static string PictureFile(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_photo_added_in_the_face_area_is_trimmed_stored_when_the_dialog_closes_and_closing_unchanged_rewrites_nothing()
    {
        // The picture needs a real folder, since the test follows its file from trimming to
        // deletion.
        using var folder = new KinChart.Tests.Storage.DataFolderFixture();
        _tree.Manager.CreateUserData();
        var me = _tree.Manager.SelectedPerson!;
        var file = PersonFaceScript.FilePath(UserDataScript.LoadedFacePath!, me.Guid);
        var dialog = Open(me);
        var face = dialog.EditFace;
        // The tuple reads: add button shown, delete button hidden, no photo. The placeholder
        // drawing is picked by the person's sex.
        Assert.Equal((true, false, false), (face.ObjAddButton, face.ObjDeleteButton, face.ObjPhoto));
        Assert.Same(NodePersonScript.face_sp[me.Info.Sex], face.ImageIllust);

        Assert.True(face.AddPhotoFromFile(PictureFile(folder.Root, "me.jpg", KinChart.Tests.Storage.Pictures.Encode(1200, 900))));
        // While the trimming screen is open the face area hides its close button; it returns once
        // the cut is taken over.
        Assert.False(face.CloseButtonImage);
        Assert.True(_screens.IsModalOpen);
        _tree.Frames(3);
        _screens.ImageTrimmer.SaveTexture();
        Assert.Equal((true, true, false, true), (face.IsPhotoUsed, face.ObjDeleteButton, face.ObjAddButton, face.CloseButtonImage));
        Assert.Same(NodePersonScript.frame_sp[me.Info.Sex], face.ImageFrame);
        // The trimmed picture lives in the dialog alone until it closes, so no file exists yet.
        Assert.False(File.Exists(file));

        Close(dialog);
        Assert.True(File.Exists(file));
        Assert.NotNull(me.Face.FaceSpriteComposed);
        Assert.Same(me.Face.FaceSpriteComposed, me.SpRenderer!.Sprite);
        // The number of saves so far is not fixed by the test, so it is kept as a baseline for the
        // two closes that follow.
        var saves = Saves;
        Assert.True(saves >= 1);

        // Moving the time back by an hour makes a rewrite visible even if it came within the file
        // system's time resolution.
        var stamp = File.GetLastWriteTimeUtc(file).AddHours(-1);
        File.SetLastWriteTimeUtc(file, stamp);
        Close(Open(me));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.Equal(saves, Saves);

        // Removed in the area: asked first, and the file goes only when the dialog stores the change.
        dialog = Open(me);
        dialog.EditFace.OnClickDeletePhoto();
        Assert.Equal(LocalizeText.GetText("DeleteFace"), _screens.Alert.Message);
        Assert.True(_screens.Alert.IsTopLeft);
        _screens.Alert.OnYes();
        Assert.Equal((false, true), (dialog.EditFace.IsPhotoUsed, dialog.EditFace.ObjAddButton));
        // Agreeing to the question empties the face area, but the file stays until the dialog is
        // closed.
        Assert.True(File.Exists(file));
        Close(dialog);
        Assert.False(File.Exists(file));
        Assert.Same(NodePersonScript.face_sp[me.Info.Sex], me.SpRenderer.Sprite);
        Assert.Equal(saves + 1, Saves);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_told_in_the_face_area_and_the_back_key_closes_the_trimming_screen_first()
    {
        using var folder = new KinChart.Tests.Storage.DataFolderFixture();
        _tree.Manager.CreateUserData();
        var me = _tree.Manager.SelectedPerson!;
        var dialog = Open(me);
        var face = dialog.EditFace;
        Assert.True(face.AddPhotoFromFile(PictureFile(folder.Root, "a.jpg", KinChart.Tests.Storage.Pictures.Encode(300, 300))));
        _tree.Frames(3);
        _screens.ImageTrimmer.SaveTexture();
        // Kept to prove by identity that the two refused files and the cancelled trimming leave
        // the earlier photo in place.
        var photo = face.ImagePhoto;

        // The name says JPEG but the bytes are text, so decoding fails; the reason goes to the
        // face area and the path to the log.
        Assert.False(face.AddPhotoFromFile(PictureFile(folder.Root, "notes.jpg", "no picture here"u8.ToArray())));
        Assert.Equal(LocalizeText.GetText("FaceDecodeFailed"), face.Message);
        Assert.Contains(_log, l => l.StartsWith("Failed to load texture url:file://", StringComparison.Ordinal) && l.EndsWith("notes.jpg", StringComparison.Ordinal));
        // A header announcing 30,000 by 30,000 pixels, 900 million in all, is refused for its size
        // with a message of its own.
        Assert.False(face.AddPhotoFromFile(PictureFile(folder.Root, "bomb.png", KinChart.Tests.Storage.Pictures.PngHeader(30_000, 30_000))));
        Assert.Equal(LocalizeText.GetText("FaceTooLarge"), face.Message);
        Assert.False(_screens.ImageTrimmer.IsShown);
        Assert.Same(photo, face.ImagePhoto);

        // Cancelled through the back key: the trimming screen goes, the dialog and its photo stay.
        Assert.True(face.AddPhotoFromFile(PictureFile(folder.Root, "b.jpg", KinChart.Tests.Storage.Pictures.Encode(300, 300))));
        // Accepting a readable file clears the message left by the refused one.
        Assert.Equal(string.Empty, face.Message);
        Assert.Equal("ImageTrimmer", _screens.Back.Back());
        Assert.True(dialog.IsShown);
        Assert.Same(photo, face.ImagePhoto);
        Assert.True(face.CloseButtonImage);
        // The trimming screen stands before the dialog's place in the order, which is why one
        // press of the back key takes away the screen and not the dialog beneath it.
        Assert.Equal(["Alert", "ImageTrimmer", "ListDialog"], _screens.Back.Order.Take(3));
    }

    [Fact]
    public void The_sex_choices_switch_the_face_areas_placeholder_or_the_frame_over_its_photo()
    {
        var me = ControllerFixture.Person(0);
        var dialog = Open(me);
        dialog.OnPressMale();
        Assert.Same(NodePersonScript.face_sp[1], dialog.EditFace.ImageIllust);

        using var picture = SkiaSharp.SKImage.FromEncodedData(KinChart.Tests.Storage.Pictures.Solid(SkiaSharp.SKColors.Green));
        // Setting a photo switches the area from the placeholder to a frame over the picture,
        // taken from the other sprite list by the same sex index.
        dialog.EditFace.SetPhotoSprite(new KinChart.Engine.Rendering.Sprite(picture), dialog.FacePreviewSex);
        dialog.OnPressFemale();
        Assert.Same(NodePersonScript.frame_sp[2], dialog.EditFace.ImageFrame);
        // Pressing the chosen sex again releases it, and the preview falls back to index 0.
        dialog.OnPressFemale();
        Assert.Same(NodePersonScript.frame_sp[0], dialog.EditFace.ImageFrame);
        Close(dialog);
    }
}
