/*
 * Drives the real main window headlessly and checks the person menu and the person list from the
 * user's side. Each test makes its own data folder, opens a TestWindow on it, lets OpenFirstTree
 * give a tree with one selected person, and then sends clicks and keys. Between an input and its
 * check a test runs frames, and calls UpdateLayout where it needs control positions or list rows.
 * Results are read both from the view and from the model behind it: the manager, the screens and
 * the static person and connector lists.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Threading;
using Avalonia.VisualTree;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>A family of three generations built through the person menu alone, in the real window, and found again after a restart.</summary>
public sealed class PersonMenuFlowTests
{
    /// <summary>
    /// Runs in two windows over one data folder. The first builds the family with clicks and is
    /// disposed, and the second must find the same persons and links from what was stored.
    /// </summary>
    [AvaloniaFact]
    public void Parents_a_spouse_and_a_child_added_through_the_menu_are_there_after_a_restart()
    {
        // Declared outside both window blocks, so the folder outlives the first window and the
        // second one can load from it.
        using var data = new TestDataFolder("kinchart-menu-flow");
        var clock = new ManualClock();
        // Only the Guid is carried over to the second window. The person object belongs to the
        // first window's tree and has to be looked up again.
        int meGuid;
        using (var test = new TestWindow(clock))
        {
            var (host, window) = (test.Host, test.Window);
            Frames(window, 1);
            OpenFirstTree(window);
            var me = host.Manager.SelectedPerson!;
            meGuid = me.Guid;
            var menu = host.Screens.PersonMenu;

            // The spouse comes before the child, so the child is counted under the first couple,
            // which GetChildCount(0) reads below.
            foreach (var button in new[] { menu.AddParent, menu.AddSpouse, menu.AddChild })
            {
                // A click on the selected person opens the menu around it.
                Frames(window, 120);
                // The position is read anew on each pass, after the 120 frames, so the click lands
                // where the person stands now and not where it stood before the last relative was
                // added.
                Click(window, WindowPoint(window, me.Position));
                Frames(window, 30);
                Assert.True(menu.IsShown, "menu open");
                Assert.True(window.PersonMenu.IsVisible);
                window.UpdateLayout();
                var face = window.PersonMenu.ViewOf(button);
                // Mouse input is given in window coordinates, so the middle of the button is
                // translated from its own. TranslatePoint gives null when the two share no visual
                // tree, and the test then fails here.
                var centre = face.TranslatePoint(new Point(face.Bounds.Width / 2, face.Bounds.Height / 2), window)!.Value;
                window.MouseDown(centre, MouseButton.Left);
                window.MouseUp(centre, MouseButton.Left);
                Frames(window, 30);
                Assert.False(menu.IsShown);
            }

            // One use of AddParent counts as one parent entry although it brings two persons, as
            // the natural parents 0 and 1 show after the restart.
            Assert.Equal((1, 1, 1), (me.GetParentCount(), me.GetSpouseCount(), me.GetChildCount(0)));
        }

        using (var test = new TestWindow(clock))
        {
            var window = test.Window;
            Frames(window, 1);
            OpenFirstTree(window);
            var me = NodePersonScript.GetPerson(meGuid)!;
            // Five persons are the selected one, two parents, the spouse and the child. Two
            // connectors are the parents' couple and the selected person's own; the child adds
            // none.
            Assert.Equal((5, 2), (NodePersonScript.list.Count, NodeConnectorScript.list.Count));
            Assert.Equal((1, 2), (me.GetNaturalParent(0)!.Info.Sex, me.GetNaturalParent(1)!.Info.Sex));
            Assert.Equal(1, me.GetSpouseCount());
            Assert.Equal(1, me.GetChildCount(0));
        }
    }

    /// <summary>
    /// Covers a disabled plain button, disabled groups and a disabled sub-button inside an open
    /// group. In each case the click must neither act nor fall through to the canvas behind, which
    /// would close the menu.
    /// </summary>
    [AvaloniaFact]
    public void A_click_on_a_disabled_button_does_nothing_and_the_menu_stays_open()
    {
        using var data = new TestDataFolder("kinchart-menu-disabled");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 120);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        var menu = host.Screens.PersonMenu;
        Click(window, WindowPoint(window, me.Position));
        Frames(window, 30);
        Assert.True(menu.IsShown);

        // Alone in the tree: nothing to delete, link or unlink. Delete is a plain button, the other two are groups.
        foreach (var button in new[] { menu.DelPerson, menu.Link, menu.Unlink })
        {
            Assert.False(button.isClickable());
            window.UpdateLayout();
            Click(window, window.PersonMenu.ViewOf(button));
            Frames(window, 30);
            // HideFlag is checked beside IsShown, so a menu that is still shown but already marked
            // for hiding fails as well.
            Assert.True(menu.IsShown && !menu.HideFlag, "menu open");
            Assert.Equal(RadialButtonScript.STATE.DISABLED, button.state);
            Assert.False(host.Screens.Alert.IsShown);
        }

        // A click on a disabled group must not unfold it, so none of its sub-buttons may be shown.
        Assert.False(menu.LinkParent.Shown || menu.LinkSpouse.Shown || menu.UnlinkParent.Shown || menu.UnlinkSpouse.Shown);
        Assert.Equal((1, 0), (NodePersonScript.list.Count, NodeConnectorScript.list.Count));

        // The dimmed canvas itself still closes the menu.
        Click(window, new Point(20, window.Bounds.Height - 20));
        Frames(window, 30);
        Assert.False(menu.IsShown);

        // With someone to marry but no couple to join, the open link group holds one disabled sub-button.
        NodePersonScript.Create(me.Position + new System.Numerics.Vector2(3, 0), 2);
        Frames(window, 60);
        Click(window, WindowPoint(window, me.Position));
        Frames(window, 30);
        window.UpdateLayout();
        Click(window, window.PersonMenu.ViewOf(menu.Link));
        Frames(window, 5);
        window.UpdateLayout();
        Assert.True(menu.LinkParent.Shown && !menu.LinkParent.isClickable());
        Click(window, window.PersonMenu.ViewOf(menu.LinkParent));
        Frames(window, 30);
        Assert.True(menu.IsShown && !menu.HideFlag, "menu open");
        // The group is still open after the click on its disabled sub-button, and no list of
        // persons to link has come up.
        Assert.Equal(RadialButtonScript.STATE.ACTIVE, menu.Link.state);
        Assert.False(host.Screens.ListDialog.isShown());
    }

    [AvaloniaFact]
    public void The_search_field_has_the_keyboard_when_the_list_opens_from_its_button_and_typing_filters()
    {
        using var data = new TestDataFolder("kinchart-list-focus");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        foreach (var name in new[] { "Ann", "Joanna", "Bob" })
        {
            // The first argument of Set is the family name, which is the text these rows show.
            NodePersonScript.Create(me.Position, 2).Info.Name.Set(name, string.Empty, string.Empty, string.Empty);
        }

        var view = window.PersonList;
        var list = host.Screens.ListDialog;
        // The second pass shows that closing leaves no keyword behind: if "ann" were added to an
        // old "ann", the keyword "annann" would match nobody.
        foreach (var opening in new[] { "first", "again" })
        {
            window.UpdateLayout();
            Click(window, window.PersonListButton);
            Frames(window, 2);
            // Runs what is still queued on the UI thread, so that a focus change posted during
            // opening has happened before it is checked.
            Dispatcher.UIThread.RunJobs();
            Assert.True(view.IsVisible, opening);
            Assert.True(view.Keyword.IsFocused, $"{opening}: the focus is on {window.FocusManager?.GetFocusedElement()}");
            window.KeyTextInput("ann");
            Frames(window, 1);
            // The match ignores case and position, so "ann" finds Ann and Joanna but not Bob.
            // Sorting keeps the check free of the list's own order.
            Assert.Equal(["Ann", "Joanna"], list.ItemDataList.Select(i => i.text).Order());
            window.KeyPressQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            window.KeyReleaseQwerty(PhysicalKey.Escape, RawInputModifiers.None);
            Frames(window, 30);
            Assert.False(view.IsVisible, opening);
        }

    }

    /// <summary>
    /// Losing the focus changes the keyword text from "ann " to "ann" in the middle of the click.
    /// If that change dropped the row or its selection, the user would have to click twice.
    /// </summary>
    [AvaloniaFact]
    public void A_row_clicked_once_after_typing_a_keyword_with_a_trailing_space_is_chosen()
    {
        using var data = new TestDataFolder("kinchart-list-keyword");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        foreach (var name in new[] { "Ann", "Joanna", "Bob", "Hannah" })
        {
            NodePersonScript.Create(me.Position, 2).Info.Name.Set(name, string.Empty, string.Empty, string.Empty);
        }

        // Raises the button's event directly, without pointer input. The focus is therefore set by
        // the explicit click on the keyword box below.
        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        var view = window.PersonList;
        var list = host.Screens.ListDialog;
        window.UpdateLayout();
        Click(window, view.Keyword);
        Assert.True(view.Keyword.IsFocused);
        window.KeyTextInput("ann ");
        Frames(window, 1);
        // Ann, Joanna and Hannah match, so the trailing space takes no part in the search; none of
        // the names contains "ann " with the space.
        Assert.Equal(3, list.ItemDataList.Count);

        // The press on the row takes the focus from the keyword box, which then shows its text trimmed.
        window.UpdateLayout();
        var row = view.Items.GetVisualDescendants().OfType<ListBoxItem>().Single(r => r.Content?.ToString() == "Joanna");
        Click(window, row);
        Frames(window, 2);
        Assert.True(list.ItemIndex >= 0, "the first click chose the row");
        Assert.Equal("Joanna", list.ItemDataList[list.ItemIndex].text);
        Assert.True(view.Yes.IsEnabled);
        Assert.Equal("ann", view.Keyword.Text);

        // Confirming hands the chosen row to the manager, which makes that person the selected
        // one.
        view.Yes.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        Assert.Equal("Joanna", host.Manager.SelectedPerson!.Info.Name.Family);
    }

    [AvaloniaFact]
    public void Every_rebuild_of_the_person_list_starts_at_its_top_even_when_the_rows_stay_the_same()
    {
        using var data = new TestDataFolder("kinchart-list-top");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        // The first person needs a "g" in the name and a known sex too, or the keyword and the
        // filter below would drop this row and the rows would no longer stay the same.
        me.Info.Name.Set("Me", "Given", string.Empty, string.Empty);
        me.Info.Sex = 1;
        for (var i = 0; i < 200; i++)
        {
            // The sex alternates between 1 and 2, so i = 0 gives 1 and i = 1 gives 2, and nobody
            // gets 0.
            NodePersonScript.Create(me.Position, 1 + (i % 2)).Info.Name.Set("Family" + i, "Given", string.Empty, string.Empty);
        }

        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        var view = window.PersonList;
        var list = host.Screens.ListDialog;
        window.UpdateLayout();
        var scroll = view.Items.GetVisualDescendants().OfType<ScrollViewer>().First();

        // Every name holds the keyword, so each keystroke rebuilds the same rows; a filter that leaves out no one
        // (nobody is of unknown sex) and a new opening rebuild the same rows too.
        foreach (var rebuild in new Action[]
                 {
                     () =>
                     {
                         Click(window, view.Keyword);
                         window.KeyTextInput("g");
                     },
                     () => Click(window, view.FilterUnknown),
                     () =>
                     {
                         // Closed and opened again on the same persons.
                         Click(window, view.No);
                         Frames(window, 2);
                         window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
                         Frames(window, 2);
                         Assert.True(view.IsVisible);
                     },
                 })
        {
            // Each pass first scrolls away from the top. Otherwise the final offset of 0 would
            // hold even if the rebuild did not touch the scroll position.
            view.Items.ScrollIntoView(150);
            window.UpdateLayout();
            Assert.True(scroll.Offset.Y > 0);
            // ToArray takes the texts now. A lazy query would be read only after the rebuild and
            // would compare the new list with itself.
            var before = list.ItemDataList.Select(i => i.text).ToArray();
            rebuild();
            Frames(window, 1);
            window.UpdateLayout();
            Assert.Equal(before, list.ItemDataList.Select(i => i.text));
            Assert.Equal(0, scroll.Offset.Y);
        }

    }

    [AvaloniaFact]
    public void The_person_list_dims_the_toolbar_and_the_canvas_as_the_full_screen_dialogs_dim_the_window()
    {
        using var data = new TestDataFolder("kinchart-list-mask");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        OpenFirstTree(window);
        Frames(window, 30);
        // Above the foot of the window, where the dialog's banner stands.
        var (toolbar, canvas) = (new PixelPoint(4, 4), new PixelPoint(4, 500));
        // Three captures are compared at the same two pixels: the bare window, the window under
        // the person list, and the window under the settings dialog.
        var bare = FrameCapture.Of(window);

        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        var listed = FrameCapture.Of(window);
        Click(window, window.SettingsButton);
        Assert.False(host.Screens.SettingDialog.IsShown, "the toolbar under the list takes no clicks");
        host.Screens.ListDialog.Hide(false);
        Frames(window, 2);

        host.Screens.OpenSettings();
        // The dialog gets 40 frames, so that its dimming is complete when it serves as the measure
        // for the list's.
        Frames(window, 40);
        var dialog = FrameCapture.Of(window);
        // Dimmed means at most 60 percent of the bare brightness: a pixel at 240 has to fall to
        // 144 or less.
        Assert.InRange(Brightness(listed, toolbar), 0, 0.6 * Brightness(bare, toolbar));
        Assert.InRange(Brightness(listed, canvas), 0, 0.6 * Brightness(bare, canvas));
        // The canvas must also be as dark as under the dialog, give or take 8: with 100 there, 92
        // to 108 passes.
        Assert.InRange(Brightness(listed, canvas), Brightness(dialog, canvas) - 8, Brightness(dialog, canvas) + 8);
    }

    /// <summary>
    /// Plain mean of the three colour channels. Dividing by 3.0 keeps the fraction, so 30, 60 and
    /// 91 give about 60.33.
    /// </summary>
    private static double Brightness(FrameCapture frame, PixelPoint at)
    {
        var c = frame[at.X, at.Y];
        return (c.Red + c.Green + c.Blue) / 3.0;
    }

    [AvaloniaFact]
    public void The_list_count_is_the_plain_number_of_rows_for_couples_as_for_persons()
    {
        using var data = new TestDataFolder("kinchart-list-count");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        // Two couples share the same person, which makes three persons but two marriages, so the
        // two counts below cannot be mistaken for each other.
        NodeConnectorScript.Create(me, NodePersonScript.Create(me.Position, 2));
        NodeConnectorScript.Create(me, NodePersonScript.Create(me.Position, 2));
        var view = window.PersonList;

        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        Assert.Equal("3", view.Count.Text);
        window.UpdateLayout();
        Click(window, view.No);
        Frames(window, 2);

        // Two marriages to choose from for the unlink: the count counts couples, not people.
        var menu = host.Screens.PersonMenu;
        Frames(window, 120);
        Click(window, WindowPoint(window, me.Position));
        Frames(window, 30);
        // The group has to be opened before its sub-button is used. Both are called directly, so
        // no button position is needed here.
        menu.Unlink.OnPointerClick();
        menu.UnlinkSpouse.OnPointerClick();
        Frames(window, 2);
        Assert.Equal(ListDialogScript.Type.UnlinkSpouse, host.Screens.ListDialog.type);
        Assert.True(view.IsVisible);
        Assert.Equal("2", view.Count.Text);
    }

    /// <summary>
    /// Guards the virtualising of the list: 3001 entries may exist as data, but only a screenful of
    /// row controls, both at the top and after a long scroll.
    /// </summary>
    [AvaloniaFact]
    public void The_person_list_makes_rows_only_for_what_is_in_sight()
    {
        using var data = new TestDataFolder("kinchart-list-flow");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        Frames(window, 1);
        OpenFirstTree(window);
        var me = host.Manager.SelectedPerson!;
        for (var i = 0; i < 3000; i++)
        {
            var p = NodePersonScript.Create(me.Position, i % 3);
            p.Info.Name.Set("Family" + i, "Given", string.Empty, string.Empty);
        }

        window.PersonListButton.RaiseEvent(new RoutedEventArgs(Button.ClickEvent));
        Frames(window, 2);
        Assert.True(window.PersonList.IsVisible);
        // The 3000 created persons and the one the tree started with.
        Assert.Equal(3001, host.Screens.ListDialog.ItemDataList.Count);
        window.UpdateLayout();
        var rows = window.PersonList.GetVisualDescendants().OfType<ListBoxItem>().Count();
        Assert.InRange(rows, 1, 40);

        var list = window.PersonList.GetVisualDescendants().OfType<ListBox>().Single();
        list.ScrollIntoView(2500);
        window.UpdateLayout();
        // Counted again after the jump, since rows left behind on the way would show only now.
        Assert.InRange(window.PersonList.GetVisualDescendants().OfType<ListBoxItem>().Count(), 1, 40);
        // The few rows present must include the one scrolled to, which shows that the low count
        // does not come from a list that failed to follow.
        Assert.Contains(window.PersonList.GetVisualDescendants().OfType<ListBoxItem>(),
            row => row.Content?.ToString() == host.Screens.ListDialog.ItemDataList[2500].text);
    }

}
