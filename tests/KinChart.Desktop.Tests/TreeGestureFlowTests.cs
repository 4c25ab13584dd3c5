/*
 * Sends mouse and keyboard input to the real window in headless mode and checks what it does to
 * the selection, the camera, the dialogs and the stored tree. Each test gets its own temporary
 * folder, points the static UserDataScript at it, opens a new tree and adds relatives in code.
 * Time moves only through frames: each one advances a manual clock by 1/60 second and then runs
 * the window once, so a frame count stands for a duration. The first test does its own set-up and
 * clean-up, while the others share KeyFixture. Window coordinates depend on the layout and the
 * camera, so they are taken only after enough frames have let both settle.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using KinChart.Desktop.Hosting;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;

using static KinChart.Desktop.Tests.WindowDriver;

namespace KinChart.Desktop.Tests;

/// <summary>Clicks and drags in the real window, on a tree stored in a throw-away data folder.</summary>
public sealed class TreeGestureFlowTests
{
    [AvaloniaFact]
    public void Clicking_selects_a_person_and_dragging_reorders_siblings_and_saves()
    {
        // The random part of the name keeps runs from meeting in one folder.
        var root = Path.Combine(Path.GetTempPath(), "kinchart-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // Has to come before the tree is opened, because the file screen lists and creates trees
        // in the configured folder.
        UserDataScript.Configure(root);
        // Kept in a local because Frames below advances this same instance; the scene sees no
        // other time.
        var clock = new ManualClock();
        using var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts());
        var window = new MainWindow(host) { Width = 1024, Height = 640 };
        try
        {
            window.Show();
            Frames(1);
            WindowDriver.OpenFirstTree(window);

            // The first start made a new tree with one person; give it parents and a sister.
            var me = host.Manager.SelectedPerson!;
            var sister = NodePersonScript.Create(me.Position, 2);
            var parents = NodeConnectorScript.Create(NodePersonScript.Create(me.Position, 1), NodePersonScript.Create(me.Position, 2));
            // The order of these two calls sets the child order: me at index 0, my sister at index
            // 1. The drag must turn it round.
            parents.AddDownlink(me);
            parents.AddDownlink(sister);
            host.Manager.SaveUserData();
            // 240 frames are 4 seconds, time for the layout to bring everyone to their places.
            Frames(240);
            // The drag goes to the right, so it reorders only if my sister really stands on that
            // side.
            Assert.True(sister.Position.X > me.Position.X);

            Click(WindowPoint(sister.Position));
            Assert.Equal(sister, host.Manager.SelectedNode);
            // 2 seconds for the camera to travel to the newly selected sister. The drag's window
            // points are worked out after it has arrived.
            Frames(120);
            Assert.True(Vector2.Distance(sister.Position, host.Camera.Position) < 0.01f);

            // Hold me down past the long-press time, carry it beyond my sister and let go.
            var start = WindowPoint(me.Position);
            window.MouseDown(start, MouseButton.Left);
            // 40 frames at 1/60 second hold the button for about 0.67 seconds without moving.
            Frames(40);
            var end = WindowPoint(sister.Position + new Vector2(1, 0));
            window.MouseMove(end);
            // The move has to be seen by a frame before the dragging state can be checked.
            Frames(2);
            Assert.True(me.IsDragging);
            window.MouseUp(end, MouseButton.Left);
            Frames(2);

            Assert.Equal(sister, parents.GetChild(0));
            Assert.Equal(me, parents.GetChild(1));
            // Loading builds the tree anew from the file, so the person is found again by
            // identifier and not through the old reference.
            var meGuid = me.Guid;
            // The only explicit save came before the drag, with me as the first child. Finding me
            // at index 1 after this load therefore proves that letting go saved the new order.
            // Single also fails if the folder holds any other number of trees than one.
            Assert.True(host.Manager.LoadUserData(UserDataScript.DataList.Single()));
            var reloaded = (NodeConnectorScript)NodePersonScript.GetPerson(meGuid)!.GetUplink(0)!;
            Assert.Equal(meGuid, reloaded.GetChild(1)!.Guid);
        }
        finally
        {
            // The window goes first and the static store lets go of the folder next, so that the
            // folder is no longer in use when it is deleted. In a finally block, so a failed
            // assertion leaves no folder or configured store to later tests.
            window.Close();
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }

        // Hides the imported WindowDriver.Frames inside this test and advances the local clock
        // directly.
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                clock.Advance(1 / 60.0);
                window.RunFrame();
            }
        }

        // Goes from canvas to screen through the camera, then from the canvas control to the
        // window. The result holds only until the camera or the layout moves.
        Point WindowPoint(Vector2 canvas)
        {
            var s = host.Scene.Camera.WorldToScreenPoint(canvas);
            return window.Canvas.TranslatePoint(new Point(s.X, s.Y), window)!.Value;
        }

        // Press and release get a frame each, so the scene meets them as two separate events.
        void Click(Point p)
        {
            window.MouseDown(p, MouseButton.Left);
            Frames(1);
            window.MouseUp(p, MouseButton.Left);
            Frames(1);
        }
    }

    /// <summary>A window on a new tree in a throw-away data folder; the tree's first person is selected.</summary>
    private sealed class KeyFixture : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "kinchart-keys-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The order matters: the folder must exist and be configured before the window shows its
        /// file screen, and SelectedPerson is set only once OpenFirstTree has started a tree. With
        /// an empty folder that means pressing the file screen's button for a new tree.
        /// </summary>
        public KeyFixture()
        {
            Directory.CreateDirectory(_root);
            UserDataScript.Configure(_root);
            Host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts());
            Window = new MainWindow(Host) { Width = 1024, Height = 640 };
            Window.Show();
            WindowDriver.Frames(Window, 1);
            WindowDriver.OpenFirstTree(Window);
            Me = Host.Manager.SelectedPerson!;
        }

        public SceneHost Host { get; }

        public MainWindow Window { get; }

        public NodePersonScript Me { get; }

        /// <summary>A key pressed and let go, with a frame after it.</summary>
        public void Key(PhysicalKey key, RawInputModifiers modifiers = RawInputModifiers.None)
        {
            Window.KeyPressQwerty(key, modifiers);
            Window.KeyReleaseQwerty(key, modifiers);
            WindowDriver.Frames(Window, 1);
        }

        /// <summary>
        /// Takes things down from the user to the used: window, host, store, and the folder last,
        /// when nothing should still work in it.
        /// </summary>
        public void Dispose()
        {
            Window.Close();
            Host.Dispose();
            UserDataScript.Disconnect();
            Directory.Delete(_root, recursive: true);
        }
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrow_keys_walk_the_family_as_it_is_laid_out(bool vertical)
    {
        using var f = new KeyFixture();
        var me = f.Me;
        var father = NodePersonScript.Create(me.Position, 1);
        var mother = NodePersonScript.Create(me.Position, 2);
        var sister = NodePersonScript.Create(me.Position, 2);
        var parents = NodeConnectorScript.Create(father, mother);
        parents.AddDownlink(me);
        parents.AddDownlink(sister);
        var wife = NodePersonScript.Create(me.Position, 2);
        var child = NodePersonScript.Create(me.Position, 1);
        NodeConnectorScript.Create(me, wife).AddDownlink(child);
        if (vertical)
        {
            f.Host.Screens.Setting.Vertical.On();
        }

        WindowDriver.Frames(f.Window, 240);

        // My wife stands between me and my sister, on my right in the horizontal layout and on my left in its mirror;
        // the layout around my wife leaves my family out, but the walk keeps to the row it began on.
        var (toSister, toMe) = vertical ? (PhysicalKey.ArrowLeft, PhysicalKey.ArrowRight) : (PhysicalKey.ArrowRight, PhysicalKey.ArrowLeft);
        // Each entry is a key and the person who must be selected after it. An entry that repeats
        // the person before it tests an end of the walk: pressing on past my sister, me, my child
        // or my father must leave the selection alone.
        var walk = new (PhysicalKey Key, NodePersonScript Then)[]
        {
            (toSister, wife), (toSister, sister), (toSister, sister), (toMe, wife), (toMe, me), (toMe, me),
            (PhysicalKey.ArrowUp, father), (PhysicalKey.ArrowDown, me), (PhysicalKey.ArrowDown, child), (PhysicalKey.ArrowDown, child),
            (PhysicalKey.ArrowUp, me), (PhysicalKey.ArrowUp, father), (PhysicalKey.ArrowUp, father),
        };
        // Used only for the failure message. My mother is not listed, so a wrong step onto her
        // would show an empty name.
        var names = new (NodeBaseScript Node, string Name)[] { (me, "me"), (father, "father"), (sister, "sister"), (wife, "wife"), (child, "child") };
        for (var i = 0; i < walk.Length; i++)
        {
            var (key, then) = walk[i];
            f.Key(key);
            WindowDriver.Frames(f.Window, 2);
            var at = names.FirstOrDefault(n => n.Node == f.Host.Manager.SelectedNode).Name;
            Assert.True(then == f.Host.Manager.SelectedNode, $"step {i}, {key}: at {at}, not {names.First(n => n.Node == then).Name}");
            // Compares the two targets and not the current positions, so the test need not wait
            // for the camera to arrive.
            Assert.Equal(then.TargetPosition, f.Host.Camera.TargetPosition);
        }
    }

    /// <summary>
    /// Apart from "Ctrl+F", which Press spells out, these must be names of PhysicalKey, since Press
    /// parses them.
    /// </summary>
    public static TheoryData<string> TreeKeys => ["Enter", "F2", "Delete", "Ctrl+F", "Home"];

    /// <summary>
    /// Presses one key in three situations: with a text box focused, with a toolbar button focused
    /// (Enter only), and after a click on the bare canvas. Only in the last may the tree's command
    /// run. The second person is there so that Delete has somebody to leave behind.
    /// </summary>
    [AvaloniaTheory]
    [MemberData(nameof(TreeKeys))]
    public void Each_key_runs_the_pointers_command_and_only_when_nothing_else_has_the_keys(string key)
    {
        using var f = new KeyFixture();
        var wife = NodePersonScript.Create(f.Me.Position, 2);
        NodeConnectorScript.Create(f.Me, wife);
        WindowDriver.Frames(f.Window, 120);
        var screens = f.Host.Screens;
        var cam = f.Host.Camera;
        void Press()
        {
            switch (key)
            {
                case "Ctrl+F":
                    // All within one frame, as a quick hand does it.
                    f.Window.KeyPressQwerty(PhysicalKey.ControlLeft, RawInputModifiers.None);
                    f.Window.KeyPressQwerty(PhysicalKey.F, RawInputModifiers.Control);
                    f.Window.KeyReleaseQwerty(PhysicalKey.F, RawInputModifiers.Control);
                    // Key sends Control down once more, lets it go and runs the first frame of the
                    // whole chord. By then F is already up, so the command must not depend on F
                    // being held when the frame comes.
                    f.Key(PhysicalKey.ControlLeft);
                    break;
                default:
                    f.Key(Enum.Parse<PhysicalKey>(key));
                    break;
            }

            // Half a second for a dialog to open or close before anyone looks at it.
            WindowDriver.Frames(f.Window, 30);
        }

        // Tells whether the key's command has run, by its visible effect. The last arm is for
        // Home, which brings the camera's target back to the first person; it means something only
        // if the target was moved away beforehand.
        bool Acted() => key switch
        {
            "Enter" or "F2" => screens.EditDialog_EN.IsShown,
            "Delete" => screens.Alert.IsShown,
            "Ctrl+F" => screens.ListDialog.isShown(),
            _ => cam.TargetPosition == f.Me.TargetPosition,
        };

        // Typing in the edit dialog's text box keeps every key to the box.
        screens.ShowEditDialog(false);
        WindowDriver.Frames(f.Window, 30);
        // Click aims at the middle of the control's bounds, so the bounds must be up to date for
        // the dialog just opened.
        f.Window.UpdateLayout();
        Click(f.Window, f.Window.EditWestern.FamilyName);
        // A spot away from the person, so that Home would show itself by changing it.
        cam.TargetPosition = new Vector2(5, 5);
        Press();
        Assert.True(f.Window.EditWestern.FamilyName.IsFocused);
        // The edit dialog is open already, so Acted would be true for Enter and F2 whatever
        // happened. The states are therefore checked one by one.
        Assert.True(screens.EditDialog_EN.IsShown && !screens.Alert.IsShown && !screens.ListDialog.isShown());
        Assert.Equal(new Vector2(5, 5), cam.TargetPosition);
        f.Key(PhysicalKey.Escape);
        WindowDriver.Frames(f.Window, 40);
        Assert.False(screens.EditDialog_EN.IsShown);

        // A toolbar button that was clicked takes Enter itself; a click on the bare canvas gives the keys back to the tree.
        f.Window.UpdateLayout();
        Click(f.Window, f.Window.ZoomIn);
        WindowDriver.Frames(f.Window, 40);
        cam.TargetPosition = new Vector2(5, 5);
        // Only Enter is tried here, because it is the key a focused button uses itself.
        if (key == "Enter")
        {
            Press();
            Assert.False(Acted());
        }

        // 40 units in from the left and bottom edges, away from the persons in the middle of the
        // view.
        Click(f.Window, new Avalonia.Point(40, f.Window.Bounds.Height - 40));
        // Set again after the click, so that Home has a way to go whatever the clicks did to the
        // camera.
        cam.TargetPosition = new Vector2(5, 5);
        Assert.Same(f.Me, f.Host.Manager.SelectedNode);
        Press();
        Assert.True(Acted(), key);
        Assert.Same(f.Me, f.Host.Manager.SelectedNode);

        switch (key)
        {
            case "Delete":
                // The menu's own question: "Cancel" keeps the person, "Delete" deletes, selects the neighbour and saves.
                Assert.Equal(Localization.LocalizeText.GetText("DeletePerson"), screens.Alert.Message);
                // Answers through the alert's handler and not through its button; the frames after
                // it let the answer take effect.
                screens.Alert.OnNo();
                Frames(f.Window, 2);
                Assert.Equal(2, NodePersonScript.list.Count);
                Press();
                screens.Alert.OnYes();
                Frames(f.Window, 2);
                Assert.Same(wife, Assert.Single(NodePersonScript.list));
                Assert.Same(wife, f.Host.Manager.SavedSelectedNode);

                // Alone in the tree, nobody is deleted and nothing is asked, as the menu's button is disabled.
                Press();
                Assert.False(screens.Alert.IsShown);
                break;
            // Home has no case here, since Acted has already checked its whole effect.
            case "Enter" or "F2":
                Assert.True(f.Window.EditWestern.IsVisible);
                Assert.True(screens.EditDialog_EN.Editable);
                break;
            case "Ctrl+F":
                Assert.True(f.Window.PersonList.IsVisible);
                Assert.Equal(Screens.ListDialogScript.Type.SelectPerson, screens.ListDialog.type);
                break;
        }
    }

    [AvaloniaFact]
    public void Under_the_edit_lock_the_keys_open_the_person_read_only_and_delete_nobody()
    {
        using var f = new KeyFixture();
        // The second person matters: with one alone Delete would do nothing anyway, and the test
        // would not show that the lock stops it.
        NodeConnectorScript.Create(f.Me, NodePersonScript.Create(f.Me.Position, 2));
        var screens = f.Host.Screens;
        screens.Setting.Lock.On();
        WindowDriver.Frames(f.Window, 120);

        f.Key(PhysicalKey.Delete);
        WindowDriver.Frames(f.Window, 10);
        Assert.False(screens.Alert.IsShown);
        Assert.Equal(2, NodePersonScript.list.Count);

        f.Key(PhysicalKey.Enter);
        WindowDriver.Frames(f.Window, 30);
        Assert.True(screens.EditDialog_EN.IsShown);
        Assert.False(screens.EditDialog_EN.Editable);
        Assert.False(screens.PersonMenu.IsShown);
    }

    /// <summary>
    /// First drags with the right button over empty canvas, which must neither pan, deselect nor
    /// open anything, then right-clicks the wife. She is not the selected person at the start, so
    /// the click has to select her as well as open something.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_right_click_on_a_person_selects_and_opens_its_menu_and_on_the_canvas_does_nothing(bool locked)
    {
        using var f = new KeyFixture();
        var wife = NodePersonScript.Create(f.Me.Position, 2);
        NodeConnectorScript.Create(f.Me, wife);
        var screens = f.Host.Screens;
        screens.Setting.Lock.State = locked;
        WindowDriver.Frames(f.Window, 120);
        var cam = f.Host.Camera;

        var empty = new Avalonia.Point(40, f.Window.Bounds.Height - 40);
        var target = cam.TargetPosition;
        f.Window.MouseDown(empty, MouseButton.Right);
        WindowDriver.Frames(f.Window, 1);
        // Moves 80 units with the button held; a left-button style pan would show up in the
        // camera's target.
        f.Window.MouseMove(empty + new Avalonia.Point(80, 0));
        WindowDriver.Frames(f.Window, 1);
        f.Window.MouseUp(empty + new Avalonia.Point(80, 0), MouseButton.Right);
        WindowDriver.Frames(f.Window, 30);
        Assert.Same(f.Me, f.Host.Manager.SelectedNode);
        Assert.Equal(target, cam.TargetPosition);
        Assert.False(screens.IsModalOpen);

        // Worked out here, after the empty drag has left the camera where it was.
        var at = WindowDriver.WindowPoint(f.Window, wife.Position);
        f.Window.MouseDown(at, MouseButton.Right);
        WindowDriver.Frames(f.Window, 1);
        f.Window.MouseUp(at, MouseButton.Right);
        WindowDriver.Frames(f.Window, 30);
        Assert.Same(wife, f.Host.Manager.SelectedNode);

        // The second tap's rule: the menu, or under the edit lock the person read-only.
        Assert.Equal(!locked, screens.PersonMenu.IsShown);
        // Checks the window's control as well as the screen's state, so that the two cannot drift
        // apart unnoticed.
        Assert.Equal(!locked, f.Window.PersonMenu.IsVisible);
        // Locked gives the dialog and no menu; unlocked gives the menu and no dialog.
        Assert.Equal(locked, screens.EditDialog_EN.IsShown);
    }
}
