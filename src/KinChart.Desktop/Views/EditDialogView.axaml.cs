/*
 * Connects the controls of the person edit dialog to an EditDialogScript, for the Japanese and the
 * Western variant alike. Attach wires both directions: user input goes to the model, and the
 * model's change events lead to Refresh, which copies the model's state into the controls. While
 * Refresh writes, _refreshing is set, and the handlers of the lists, the date fields and the
 * unknown box check it so that those writes are not taken for user input. Present runs once a
 * frame for what follows the animation or the layout: visibility, the information lines and the
 * place of the face. The date rows are built apart, by BuildRows after the dialog is shown,
 * because their order depends on an option.
 */
using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Input;
using Avalonia.Layout;
using Avalonia.LogicalTree;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform.Storage;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Screens;
using KinChart.Screens.Widgets;
using SkiaSharp;

namespace KinChart.Desktop.Views;

/// <summary>The person edit dialog's view, for either variant; every field goes through <see cref="EditDialogScript"/>.</summary>
public sealed partial class EditDialogView : UserControl
{
    /// <summary>
    /// Default faces already converted, keyed by the clamped sex value, so it holds three entries
    /// at most. It is static: all instances of the view share the bitmaps, and they must not be
    /// disposed with one view.
    /// </summary>
    private static readonly Dictionary<int, Bitmap> Faces = [];
    /// <summary>
    /// The date lists Refresh has to fill, one view for each model. List replaces the pair when a
    /// row is rebuilt.
    /// </summary>
    private readonly List<(ComboBox View, DropDown Model)> _lists = [];
    /// <summary>
    /// Kept in the order of the model's CopyNameArray: Refresh pairs the two by index.
    /// </summary>
    private readonly List<Button> _copyButtons = [];
    private EditDialogScript? _dialog;
    /// <summary>
    /// True only while Refresh writes to the controls; handlers that would change the model return
    /// early then.
    /// </summary>
    private bool _refreshing;
    /// <summary>
    /// True from the moment RefreshSoon posts a refresh until that refresh starts.
    /// </summary>
    private bool _refreshPosted;

    public EditDialogView() => InitializeComponent();

    /// <summary>
    /// Meant to be called once for a view: handlers are added without being removed, and the copy
    /// buttons are appended, so a second call would double both.
    /// </summary>
    public void Attach(EditDialogScript dialog, Action close)
    {
        _dialog = dialog;
        Bind(FamilyName, dialog.FamilyNameIF);
        Bind(GivenName, dialog.GivenNameIF);
        Bind(FamilyKana, dialog.FamilyNameKanaIF);
        Bind(GivenKana, dialog.GivenNameKanaIF);
        Bind(Additional, dialog.AdditionalIF);
        Bind(Memo, dialog.MemoIF);
        Male.Click += (_, _) => dialog.OnPressMale();
        Female.Click += (_, _) => dialog.OnPressFemale();
        CloseButton.Click += (_, _) => close();
        Unknown.IsVisible = dialog.UnknownToggle is not null;
        Unknown.IsCheckedChanged += (_, _) =>
        {
            // Refresh sets IsChecked too, which raises this same event; without the flag that
            // write would go back to the model as a click.
            if (!_refreshing && dialog.UnknownToggle is { } toggle)
            {
                toggle.IsOn = Unknown.IsChecked == true;
            }
        };
        foreach (var copy in dialog.CopyNameArray)
        {
            var button = new Button { Padding = new Avalonia.Thickness(8, 2) };
            button.Click += (_, _) => copy.CopyText();
            _copyButtons.Add(button);
            CopyButtons.Children.Add(button);
        }

        FaceAdd.Click += (_, _) => _ = dialog.EditFace.OnClickAddPhoto();
        FaceDelete.Click += (_, _) => dialog.EditFace.OnClickDeletePhoto();
        DragDrop.SetAllowDrop(FaceArea, true);
        FaceArea.AddHandler(DragDrop.DragOverEvent, OnFaceDragOver);
        FaceArea.AddHandler(DragDrop.DropEvent, OnFaceDrop);
        dialog.EditFace.Changed += Refresh;
        dialog.Changed += Refresh;
        // Posted, so the rows are built after the code that raised Shown has run to its end, not
        // in the middle of the opening.
        dialog.Dialog.Shown += () => Avalonia.Threading.Dispatcher.UIThread.Post(BuildRows);

        // Made on first use, the view may join a dialog that is opening already: it missed the changes of the opening.
        if (dialog.Dialog.IsShown)
        {
            Refresh();
            Avalonia.Threading.Dispatcher.UIThread.Post(BuildRows);
        }
    }

    /// <summary>Shows the dialog as the model has it now; called once a frame.</summary>
    public void Present()
    {
        if (_dialog is not { } d)
        {
            return;
        }

        DialogLook.Present(this, d.Dialog);
        if (IsVisible)
        {
            // A missing Birth or Death gives null here, which ShowInfo turns into an empty line.
            ShowInfo(BirthInfo, d.Birth?.Info);
            ShowInfo(DeathInfo, d.Death?.Info);
            FitNames();
        }
    }

    /// <summary>
    /// The face stands beside the name fields while they are wide enough for their hints, and above them in a narrow
    /// dialog, where the fields take the whole width.
    /// </summary>
    private void FitNames()
    {
        // Before the first layout the width is zero, and the test below would move the face above
        // the names for no reason.
        if (Identity.Bounds.Width <= 0)
        {
            return;
        }

        // The widest of the four hints decides, with its box's padding and border added, so all
        // the fields switch together.
        var needed = 0.0;
        foreach (var box in new[] { FamilyName, GivenName, FamilyKana, GivenKana })
        {
            var hint = box.PlaceholderText ?? string.Empty;
            var chrome = box.Padding.Left + box.Padding.Right + box.BorderThickness.Left + box.BorderThickness.Right + 4;
            needed = Math.Max(needed, TextFit.Width(hint, TextFit.TypefaceOf(box), box.FontSize) + chrome);
        }

        var face = FaceColumn.DesiredSize.Width + FaceColumn.Margin.Left + FaceColumn.Margin.Right;
        // The two name columns share what the face leaves, less 8. With a width of 460 and a face
        // of 120 each gets (460 - 120 - 8) / 2 = 166: a needed width of 170 puts the face above,
        // one of 160 leaves it beside.
        var above = ((Identity.Bounds.Width - face - 8) / 2) < needed;
        // The present arrangement is read from the grid row itself. Returning when it already fits
        // keeps a frame from setting the layout again.
        if (above == (Grid.GetRow(NameColumn) == 1))
        {
            return;
        }

        // The column definitions and the column index change together: stacked, there is just one
        // column, so the names must move to column 0 and to row 1.
        Identity.ColumnDefinitions = above ? new ColumnDefinitions("*") : new ColumnDefinitions("Auto,*");
        Grid.SetColumn(NameColumn, above ? 0 : 1);
        Grid.SetRow(NameColumn, above ? 1 : 0);
        FaceColumn.HorizontalAlignment = above ? HorizontalAlignment.Center : HorizontalAlignment.Stretch;
        FaceColumn.Margin = above ? new Avalonia.Thickness(0, 0, 0, 10) : new Avalonia.Thickness(0, 0, 16, 0);
    }

    // The lines change only with a choice: rebuilt then, not every frame.
    private static void ShowInfo(TextBlock block, string? info)
    {
        // Tag remembers the markup shown last. It starts as null, so even an empty text is set
        // once.
        info ??= string.Empty;
        if (!Equals(block.Tag, info))
        {
            block.Tag = info;
            block.Inlines = Rich(info);
        }
    }

    /// <summary>The date rows in the order the date-order option asks for.</summary>
    private void BuildRows()
    {
        // Without a Birth there is nothing to build from; the rows then wait for the next time the
        // dialog is shown.
        if (_dialog is not { Birth: not null } d)
        {
            return;
        }

        Fill(BirthRow, d.BirthTypeDD, d.BirthYearDD, d.BirthYearIF, d.BirthMonthDD, d.BirthDayDD, d);
        Fill(DeathRow, d.DeathTypeDD, d.DeathYearDD, d.DeathYearIF, d.DeathMonthDD, d.DeathDayDD, d);
        // The new lists have no entries yet: Refresh gives them their options, selection, width
        // and visibility.
        Refresh();
    }

    /// <summary>
    /// Replaces the whole row with new controls. The year has a list and a text field in one panel,
    /// one over the other; each is shown or hidden by its own model's Shown.
    /// </summary>
    private void Fill(Panel row, DropDown kind, DropDown year, TextField yearField, DropDown month, DropDown day, EditDialogScript d)
    {
        row.Children.Clear();
        var parts = new Dictionary<string, Control>
        {
            ["kind"] = List(kind, 150),
            ["year"] = new Panel { Children = { List(year, 110), Field(yearField) } },
            ["month"] = List(month, 120),
            ["day"] = List(day, 90),
        };
        // Both variants end in part names, which must be keys of the dictionary above, or the
        // lookup below throws.
        string[] order;
        if (d.Japanese)
        {
            order = EditDialogScript.LayoutDateJapanese(d.DateLayoutType);
        }
        else
        {
            var (dx, mx, yx) = EditDialogScript.LayoutDate(d.DateLayoutType);
            // The Western layout gives positions, so the parts are sorted by them after the kind:
            // day 20, month 10, year 30 gives kind, month, day, year.
            order = ["kind", .. new[] { ("day", dx), ("month", mx), ("year", yx) }.OrderBy(p => p.Item2).Select(p => p.Item1)];
        }

        foreach (var part in order)
        {
            row.Children.Add(parts[part]);
        }
    }

    private ComboBox List(DropDown model, double width)
    {
        // At least as wide as the longest entry in the current language (see Refresh); the width asked for is a floor.
        var view = new ComboBox { MinWidth = width, Tag = width, MaxDropDownHeight = 360, VerticalAlignment = VerticalAlignment.Stretch };
        view.SelectionChanged += (_, _) =>
        {
            // An index of -1 means no selection, which a list can report while its entries are
            // replaced; it is not a choice. An index equal to the model's is no change either.
            if (!_refreshing && view.SelectedIndex >= 0 && view.SelectedIndex != model.SelectedIndex)
            {
                model.Choose(view.SelectedIndex);
                // Choosing may alter other lists and fields, so the whole view is brought up to
                // date at once.
                Refresh();
            }
        };
        model.Refreshed += () =>
        {
            if (!_refreshing)
            {
                RefreshSoon();
            }
        };
        if (_dialog is { } d && (model == d.BirthTypeDD || model == d.DeathTypeDD))
        {
            // A kind list standing on "-" opens at the kind chosen last, in either date.
            view.DropDownOpened += (_, _) => view.ScrollIntoView(d.TypeScrollIndex(death: model == d.DeathTypeDD));
        }

        // BuildRows makes a new view for the same model each time; the old pair goes, or Refresh
        // would keep filling a list no longer in the row.
        _lists.RemoveAll(l => l.Model == model);
        _lists.Add((view, model));
        return view;
    }

    // A cascade refills several lists one after another: one refresh after all of them.
    private void RefreshSoon()
    {
        if (_refreshPosted)
        {
            return;
        }

        _refreshPosted = true;
        Avalonia.Threading.Dispatcher.UIThread.Post(() =>
        {
            // Cleared before the refresh runs, so a later change can post another.
            _refreshPosted = false;
            Refresh();
        });
    }

    /// <summary>
    /// Unlike Bind, this hands the text over only on Enter or when the focus leaves, so a
    /// half-typed year never reaches the model. The model in Tag is how Refresh finds it again.
    /// </summary>
    private TextBox Field(TextField model)
    {
        var view = new TextBox { Width = 110 };
        view.LostFocus += (_, _) => EndEdit(view, model);
        view.KeyDown += (_, e) =>
        {
            if (e.Key == Key.Enter)
            {
                EndEdit(view, model);
            }
        };
        view.Tag = model;
        return view;
    }

    private void EndEdit(TextBox view, TextField model)
    {
        // After Enter, losing the focus does not submit the same text again, provided the model
        // kept it as typed.
        if (!_refreshing && view.Text != model.Text)
        {
            model.EndEdit(view.Text ?? string.Empty);
            Refresh();
        }
    }

    // Typing goes to the model; the model's text comes back only when it changed it itself (loading, a copied name), and
    // once at the start, for a model that was loaded before the view was made.
    private void Bind(TextBox view, TextField model)
    {
        // Set while Pull assigns the text, so a change event raised during the assignment is not
        // sent back to the model.
        var pushing = false;
        view.TextChanged += (_, _) =>
        {
            if (!pushing)
            {
                model.Text = view.Text ?? string.Empty;
            }
        };
        void Pull()
        {
            // When the box already shows the model's text nothing is assigned, which leaves the
            // caret and the selection where the user has them.
            if (view.Text != model.Text)
            {
                pushing = true;
                view.Text = model.Text;
                pushing = false;
            }
        }

        model.Refreshed += Pull;
        Pull();
    }

    /// <summary>
    /// Copies the complete state, not just what changed, so it can be called after any change and
    /// as often as needed. It touches controls and must run on the interface thread.
    /// </summary>
    private void Refresh()
    {
        if (_dialog is not { } d)
        {
            return;
        }

        _refreshing = true;
        try
        {
            Panel.FlowDirection = InterfaceDirection.Current;
            Title.Text = LocalizeText.GetText("EditTitle");
            ToolTip.SetTip(CloseButton, KeyTip.Of("Close", "Esc"));
            LockBadge.IsVisible = !d.Editable;
            LockText.Text = LocalizeText.GetText("EditLocked");
            foreach (var (view, model) in new (TextBox, TextField)[]
                     {
                         (FamilyName, d.FamilyNameIF), (GivenName, d.GivenNameIF), (FamilyKana, d.FamilyNameKanaIF), (GivenKana, d.GivenNameKanaIF),
                         (Additional, d.AdditionalIF), (Memo, d.MemoIF),
                     })
            {
                // Read-only rather than disabled: the text of a locked person can still be
                // selected and copied.
                view.IsReadOnly = !model.Interactable;
            }

            // FitNames measures these hints, so a change of language can also move the face at the
            // next Present.
            FamilyName.PlaceholderText = LocalizeText.GetText("FamilyName");
            GivenName.PlaceholderText = LocalizeText.GetText("GivenName");
            FamilyKana.PlaceholderText = d.Editable ? LocalizeText.GetText("FamilyNameKana") : string.Empty;
            GivenKana.PlaceholderText = d.Editable ? LocalizeText.GetText("GivenNameKana") : string.Empty;
            // The positions are the screen's own (the side rule already counts the writing direction), while a
            // right-to-left panel mirrors its columns: undo that for the name fields.
            var (familyX, _) = d.LayoutName();
            // A negative familyX means the family name stands on the left. Left to right, -50
            // gives column 0; right to left it gives column 2, which the mirrored panel draws on
            // the left. The given name takes the other column, 2 - familyColumn.
            var familyColumn = (familyX < 0) != (Panel.FlowDirection == FlowDirection.RightToLeft) ? 0 : 2;
            Grid.SetColumn(FamilyName, familyColumn);
            Grid.SetColumn(FamilyKana, familyColumn);
            Grid.SetColumn(GivenName, 2 - familyColumn);
            Grid.SetColumn(GivenKana, 2 - familyColumn);
            Additional.PlaceholderText = LocalizeText.GetText("AdditionalHint");

            Male.Content = LocalizeText.GetText("SexMale");
            Female.Content = LocalizeText.GetText("SexFemale");
            // A locked person with no sex chosen shows neither button; an editable one shows both.
            Male.IsVisible = Female.IsVisible = d.Editable || d.ToggleMale.IsOn || d.ToggleFemale.IsOn;
            Style(Male, d.ToggleMale.IsOn, d.MaleLabelColor);
            Style(Female, d.ToggleFemale.IsOn, d.FemaleLabelColor);
            var face = d.EditFace;
            Face.IsVisible = face.ObjIllust;
            // The model's own illustration comes first; without one the default face for the
            // previewed sex is used.
            Face.Source = face.ImageIllust is { } illust ? SpriteBitmaps.Of(illust) : FaceOf(d.FacePreviewSex);
            FacePhoto.IsVisible = FaceFrame.IsVisible = face.ObjPhoto;
            FacePhoto.Source = SpriteBitmaps.Of(face.ImagePhoto);
            FaceFrame.Source = SpriteBitmaps.Of(face.ImageFrame);
            FaceAdd.IsVisible = face.ObjAddButton;
            FaceDelete.IsVisible = face.ObjDeleteButton;
            ToolTip.SetTip(FaceAdd, LocalizeText.GetText("FacePhoto") + "\n" + LocalizeText.GetText("FaceDropHint"));
            ToolTip.SetTip(FaceDelete, LocalizeText.GetText("FaceRemove"));
            FaceMessage.Text = face.Message;
            FaceMessage.IsVisible = face.Message.Length > 0;
            CloseButton.IsVisible = face.CloseButtonImage;

            Balloon.IsVisible = d.Editable && d.BalloonWidth > 0;
            CopyLabel.Text = LocalizeText.GetText("CopyName");
            for (var i = 0; i < _copyButtons.Count; i++)
            {
                _copyButtons[i].IsVisible = d.CopyNameArray[i].Shown;
                _copyButtons[i].Content = d.CopyNameArray[i].NameSrc;
            }

            BirthLabel.Text = LocalizeText.GetText("Birth");
            DeathLabel.Text = LocalizeText.GetText("Death");
            Unknown.Content = LocalizeText.GetText("DeathUnknown");
            Unknown.IsChecked = d.UnknownToggle?.IsOn == true;
            Unknown.IsEnabled = d.Editable;
            AdditionalLabel.Text = LocalizeText.GetText("Additional");
            MemoLabel.Text = LocalizeText.GetText("Memo");

            foreach (var (view, model) in _lists)
            {
                // Entries are compared by content, so the list is refilled and measured again only
                // when they differ.
                if (!view.Items.Cast<object>().Select(o => o as string).SequenceEqual(model.Options))
                {
                    view.ItemsSource = model.Options.ToArray();
                    // Tag holds the minimum width List was asked for.
                    TextFit.DropDown(view, model.Options, (double)view.Tag!);
                }

                // Set after the entries: the index refers to the new ones, and replacing them can
                // clear the selection.
                view.SelectedIndex = model.SelectedIndex;
                view.IsVisible = model.Shown;
                view.IsEnabled = model.Interactable;
            }

            // The year fields are in no list of their own; they are found in the rows, by the
            // model in their Tag.
            foreach (var box in BirthRow.GetLogicalDescendants().Concat(DeathRow.GetLogicalDescendants()).OfType<TextBox>())
            {
                if (box.Tag is TextField field)
                {
                    // A field being typed in keeps its text until EndEdit; writing the model's
                    // value here would wipe out what the user has entered so far.
                    if (!box.IsFocused && box.Text != field.Text)
                    {
                        box.Text = field.Text;
                    }

                    box.IsVisible = field.Shown;
                    box.IsEnabled = field.Interactable;
                }
            }
        }
        finally
        {
            // In a finally block, because a flag left set after an exception would make the lists
            // and date fields ignore the user from then on.
            _refreshing = false;
        }
    }

    // A picture file dropped on the face is taken as the photo, while the area can take one.
    private void OnFaceDragOver(object? sender, DragEventArgs e)
    {
        // Either button showing is enough. The effect is Copy if the drag holds a usable picture,
        // and None otherwise.
        e.DragEffects = _dialog is { EditFace.ObjAddButton: true } || _dialog is { EditFace.ObjDeleteButton: true }
            ? DroppedPicture(e) is null ? DragDropEffects.None : DragDropEffects.Copy
            : DragDropEffects.None;
        e.Handled = true;
    }

    private void OnFaceDrop(object? sender, DragEventArgs e)
    {
        if (_dialog is { } d && DroppedPicture(e) is { } path)
        {
            d.EditFace.AddPhotoFromFile(path);
        }

        // Marked handled even when no picture was found, so the drop does not go on to ordinary
        // handlers further up the tree.
        e.Handled = true;
    }

    /// <summary>
    /// Gives the path of the first dropped file that counts as a picture and ignores the rest.
    /// Items without a local path are skipped, and null means there was none.
    /// </summary>
    private static string? DroppedPicture(DragEventArgs e) =>
        (e.DataTransfer.TryGetFiles() ?? []).Select(f => f.TryGetLocalPath()).OfType<string>().FirstOrDefault(Hosting.DesktopPhotoPicker.IsPicture);

    private static void Style(Button button, bool on, SKColor label)
    {
        button.Background = on ? PaletteBrushes.Accent : Brushes.White;
        button.Foreground = PaletteBrushes.Of(label);
        button.BorderBrush = PaletteBrushes.Accent;
        button.BorderThickness = new Avalonia.Thickness(1);
    }

    private static Bitmap FaceOf(int sex)
    {
        // Values outside 0 to 2 go to the nearest end (5 becomes 2), which also bounds the cache.
        sex = Math.Clamp(sex, 0, 2);
        if (!Faces.TryGetValue(sex, out var bitmap))
        {
            // The picture is carried from Skia to the toolkit as PNG in memory. This happens once
            // for each key; the bitmap stays in the cache, while the encoded data is released
            // here.
            using var data = DefaultPictures.Face(sex).Image.Encode(SKEncodedImageFormat.Png, 100);
            using var stream = data.AsStream();
            bitmap = new Bitmap(stream);
            Faces[sex] = bitmap;
        }

        return bitmap;
    }

    /// <summary>The information line's size markup as runs of text.</summary>
    private static InlineCollection Rich(string text)
    {
        // "<size=10>a</size>b" becomes "a" at size 12 (the number plus 2) and "b" at the default
        // 13. Sizes do not nest: a closing tag returns to 13, whatever came before.
        var inlines = new InlineCollection();
        var size = 13.0;
        var i = 0;
        while (i < text.Length)
        {
            if (text.AsSpan(i).StartsWith("<size=", StringComparison.Ordinal))
            {
                var end = text.IndexOf('>', i);
                // The number starts after the 6 characters of "<size=". A tag with no end or no
                // valid number falls through and is shown as plain text.
                if (end > i && double.TryParse(text.AsSpan(i + 6, end - i - 6), System.Globalization.CultureInfo.InvariantCulture, out var s))
                {
                    size = s + 2;
                    i = end + 1;
                    continue;
                }
            }

            if (text.AsSpan(i).StartsWith("</size>", StringComparison.Ordinal))
            {
                size = 13.0;
                i += 7;
                continue;
            }

            // Searching from i + 1 takes a "<" that opens no known tag as text, so each pass moves
            // forward and the loop ends.
            var next = text.IndexOf('<', i + 1);
            if (next < 0)
            {
                next = text.Length;
            }

            inlines.Add(new Run(text[i..next]) { FontSize = size });
            i = next;
        }

        return inlines;
    }
}
