/*
 * Tests the main window as a whole: canvas and toolbar, notices, backups, undo, and the driver
 * that stops the frames when nothing moves. Open builds a window and host on a ManualClock, and
 * Frames moves that clock a sixtieth of a second before each frame, so time there passes by the
 * test's own steps. What was drawn is read through FrameCapture, the rest from controls, the scene
 * and files. Some tests keep trees in a temporary folder, set up by TestDataFolder or by
 * UserDataScript.Configure; that setting is static, so those using Configure call Disconnect
 * before they delete the folder.
 */
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.VisualTree;
using KinChart.Desktop.Hosting;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Desktop.Tests;

public sealed class MainWindowTests
{

    /// <summary>A save that fails shows one short line over the canvas, not a dialog, until a save works again.</summary>
    [AvaloniaFact]
    public void A_failing_save_shows_one_short_notice_over_the_canvas_until_saving_works_again()
    {
        using var data = new TestDataFolder("kinchart-save-notice");
        KinChart.Localization.LocalizeText.SetLanguage("en");
        using var test = new TestWindow();
        var (host, window) = (test.Host, test.Window);
        WindowDriver.OpenFirstTree(window);
        var tree = UserDataScript.LoadedData!;
        Assert.False(window.Notice.IsVisible);

        // A folder in the way of the temporary file: the save cannot be written, the tree file stays as it was.
        Directory.CreateDirectory(tree.NodeFileTempPath);
        host.Manager.SaveUserData();
        // A second failure in a row must neither open a dialog nor change the line shown.
        host.Manager.SaveUserData();
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        WindowDriver.Frames(window, 2);
        Assert.True(window.Notice.IsVisible);
        Assert.Equal(KinChart.Localization.LocalizeText.GetText("SaveFailedNotice", tree.Name), window.NoticeText.Text);
        Assert.False(window.Alert.IsVisible);
        // The notice lies over the canvas, so it must let clicks through to the people beneath it.
        Assert.False(window.Notice.IsHitTestVisible);

        // With the folder gone the temporary file can be written again. The save that works hides
        // the notice after the dispatcher's jobs alone, with no frame run.
        Directory.Delete(tree.NodeFileTempPath);
        host.Manager.SaveUserData();
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Assert.False(window.Notice.IsVisible);
    }

    /// <summary>Closing the window backs the open tree up beside the day's first backup, and the host waits for it.</summary>
    [AvaloniaFact]
    public void Closing_the_window_backs_the_open_tree_up()
    {
        using var data = new TestDataFolder("kinchart-close-backup");
        KinChart.Localization.LocalizeText.SetLanguage("en");
        // Not a using declaration, because disposing the window is the step under test and has to
        // happen before the last check.
        var test = new TestWindow(new ManualClock(new DateTime(2026, 12, 24, 9, 0, 0)));
        WindowDriver.OpenFirstTree(test.Window);
        var name = UserDataScript.LoadedData!.Name;
        // The morning's backup has to be finished before the clock moves on, or it could be
        // missing from the list or mixed up with the evening's.
        Assert.True(test.Host.Manager.Backups.WaitIdle(TimeSpan.FromMinutes(1)));
        Assert.Single(TreeBackups.List(name));

        ((ManualClock)test.Host.Scene.Clock).Now = new DateTime(2026, 12, 24, 18, 30, 0);
        test.Dispose();
        // The newest comes first, and the morning's backup is still there. The list is read with
        // no wait after Dispose, so the closing backup must be complete when Dispose returns.
        Assert.Equal([new DateTime(2026, 12, 24, 18, 30, 0), new DateTime(2026, 12, 24, 9, 0, 0)], TreeBackups.List(name).Select(b => b.Time));
    }

    /// <summary>
    /// Makes a shown window with a host and clock of its own. With stored set, the first tree is
    /// opened, which needs UserDataScript configured beforehand; otherwise the file screen is put
    /// out of the way. The caller closes the window.
    /// </summary>
    private static (MainWindow Window, SceneHost Host, ManualClock Clock) Open(double width = 800, double height = 500, bool stored = false)
    {
        var clock = new ManualClock();
        var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts());
        // A colour the canvas never uses, so only our renderer can paint the canvas colour.
        var window = new MainWindow(host) { Width = width, Height = height, Background = Brushes.Magenta };
        window.Show();
        if (stored)
        {
            WindowDriver.OpenFirstTree(window);
        }
        else
        {
            WindowDriver.PutAwayFileScreen(window);
        }

        return (window, host, clock);
    }

    /// <summary>
    /// Calls RunFrame itself, so frames run here even when the window's own driver rests. The clock
    /// moves first, so each frame finds a sixtieth of a second gone by.
    /// </summary>
    private static void Frames(MainWindow window, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1 / 60.0);
            window.RunFrame();
        }
    }

    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. With the tolerance of 3, a red
    /// of 200 matches 203 but not 204.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance = 3) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    [AvaloniaFact]
    public void The_window_shows_the_canvas_under_the_toolbar()
    {
        var (window, host, clock) = Open();
        Frames(window, clock, 3);

        var frame = FrameCapture.Of(window);

        Assert.Equal("KinChart", window.Title);
        Assert.True(host.Scene.Time.FrameCount >= 3);
        var canvas = host.Scene.Background;
        Assert.True(Near(frame[400, 300], canvas), $"canvas pixel {frame[400, 300]}");
        // Five pixels in from the bottom left corner: a canvas that stopped short of the window's
        // edge would show the magenta background here.
        Assert.True(Near(frame[5, frame.Height - 5], canvas));
        var toolbarBottom = (int)window.Toolbar.Bounds.Bottom;
        Assert.InRange(toolbarBottom, 20, 80);
        Assert.True(!Near(frame[200, toolbarBottom / 2], canvas) && frame[200, toolbarBottom / 2].Red > 240);
        // Counts dark pixels at the toolbar's left end, two pixels clear of its top and bottom
        // edges. More than 30 means that text was drawn, without tying the test to the exact shape
        // of the letters.
        var ink = frame.CountWhere(8, 2, 120, toolbarBottom - 2, c => c.Red < 120 && c.Green < 120 && c.Blue < 120);
        Assert.True(ink > 30, $"title ink pixels: {ink}");
        window.Close();
    }

    [AvaloniaFact]
    public void The_view_begins_below_the_opaque_toolbar_and_keeps_its_size_while_a_dialog_hides_the_toolbar()
    {
        var (window, host, clock) = Open(800, 600);
        Frames(window, clock, 3);
        var camera = host.Scene.Camera;
        var toolbar = window.Toolbar.Bounds.Bottom;
        Assert.Equal(toolbar, window.Canvas.Bounds.Top, 0.5);
        // The camera gets what the toolbar leaves: with a toolbar 40 high, a window of 600 gives a
        // viewport of 560.
        Assert.Equal(600 - toolbar, camera.ViewportHeight, 0.5);

        // Whatever lies just above the view's top edge is never drawn over the toolbar.
        using var bitmap = new SKBitmap(10, 10);
        bitmap.Erase(SKColors.Red);
        var marker = host.Scene.CreateObject("marker");
        // Ten pixels at two per unit make a sprite five units wide and high.
        marker.AddComponent(new SpriteRenderer { Sprite = new Sprite(SKImage.FromBitmap(bitmap), pixelsPerUnit: 2) });
        // The centre lies one unit above the view's top edge, so the sprite reaches from 3.5 units
        // above that edge to 1.5 units below it. It would colour the toolbar if drawing were not
        // kept to the canvas.
        marker.LocalPosition = new Vector3(camera.Position.X, camera.Position.Y + camera.Size + 1, 0);
        Frames(window, clock, 2);
        var frame = FrameCapture.Of(window);
        Assert.Equal(0, frame.CountWhere(0, 0, 800, (int)toolbar, c => c.Red > 200 && c.Green < 60 && c.Blue < 60));
        Assert.True(frame.CountWhere(0, (int)toolbar, 800, 600, c => c.Red > 200 && c.Green < 60 && c.Blue < 60) > 100, "the marker reaches into the view");

        host.Screens.OpenSettings();
        Frames(window, clock, 40);
        // Compared with the toolbar's bottom as measured before the dialog opened; a view that had
        // grown into the freed space would be 600 high and fail.
        Assert.Equal(600 - toolbar, camera.ViewportHeight, 0.5);
        window.Close();
    }

    [AvaloniaFact]
    public void Scene_drawing_lands_in_the_window_at_any_size()
    {
        // One size wider than high and one higher than wide, so that a mix-up of width and height
        // shows.
        foreach (var (w, h) in new[] { (1024.0, 640.0), (400.0, 700.0) })
        {
            var (window, host, clock) = Open(w, h);
            using var bitmap = new SKBitmap(10, 10);
            bitmap.Erase(SKColors.Red);
            var node = host.Scene.CreateObject("marker");
            node.AddComponent(new SpriteRenderer { Sprite = new Sprite(SKImage.FromBitmap(bitmap), pixelsPerUnit: 10) });
            // An object at the camera's position appears in the middle of the canvas at any window
            // size.
            node.LocalPosition = new Vector3(host.Scene.Camera.Position, 0);
            Frames(window, clock, 2);

            var frame = FrameCapture.Of(window);
            var canvasBounds = window.Canvas.Bounds;
            // The canvas bounds include its offset below the toolbar, so this is the canvas's
            // centre and not the window's.
            var centre = ((int)(canvasBounds.X + (canvasBounds.Width / 2)), (int)(canvasBounds.Y + (canvasBounds.Height / 2)));

            Assert.Equal((float)w, host.Scene.Camera.ViewportWidth);
            Assert.True(Near(frame[centre.Item1, centre.Item2], SKColors.Red), $"{w}x{h}: {frame[centre.Item1, centre.Item2]}");
            window.Close();
        }
    }

    [AvaloniaFact]
    public void A_tree_opened_without_some_of_its_lines_says_so_once_in_a_one_button_notice()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-damaged-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, UserDataScript.BaseDirName, "Damaged");
        Directory.CreateDirectory(folder);
        const string Person = "\t0\t0\t0\t0\t0\t0.00\t0.00\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n";
        // Two person lines that differ in the id at their start. The test expects person 1 to be
        // loaded and person 2 to be left out.
        var text = "1\t0\t1\n1" + Person + "2" + Person;
        File.WriteAllText(Path.Combine(folder, UserDataScript.NodeFile), text);
        // Has to come before Open, which opens the first tree found under the configured folder.
        UserDataScript.Configure(root);
        try
        {
            var (window, host, clock) = Open(1024, 640, stored: true);
            Frames(window, clock, 2);
            Assert.Equal(1, Assert.Single(NodePersonScript.list).Guid);
            Assert.True(window.Alert.IsVisible);
            // The file as it was is kept beside the tree, under a name ending in OriginalSuffix,
            // so the lines left out are not lost; the notice must name its path.
            var kept = Assert.Single(Directory.GetFiles(folder, "*" + UserDataScript.OriginalSuffix));
            Assert.Equal(text, File.ReadAllText(kept));
            Assert.Contains(kept, window.Alert.Message.Text, StringComparison.Ordinal);
            Assert.False(window.Alert.No.IsVisible);

            window.Alert.Yes.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Avalonia.Controls.Button.ClickEvent));
            Frames(window, clock, 2);
            Assert.False(window.Alert.IsVisible);
            // The alert's view and the script behind it each have a shown state, and both must
            // agree that it is closed.
            Assert.False(host.Screens.Alert.IsShown);
            window.Close();
        }
        finally
        {
            // Disconnected before the folder goes, so the static storage no longer points at it.
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    [AvaloniaTheory]
    [InlineData("en", false)]
    [InlineData("ar", false)]
    [InlineData("ja", true)]
    [InlineData("ko", true)]
    public void Every_toolbar_button_has_a_tip_in_the_language_and_the_unusable_layout_button_says_why(string language, bool usable)
    {
        var clock = new ManualClock();
        // The language comes in as a stored setting, as on a real start, not through SetLanguage.
        // The check of GetLanguage below shows that the window took it up.
        using var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts(),
            new MemorySettingsStore { Values = { ["SettingLanguage"] = language } });
        var window = new MainWindow(host) { Width = 1024, Height = 640 };
        try
        {
            window.Show();
            Frames(window, clock, 2);
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            Assert.Equal(language, Localization.LocalizeText.GetLanguage());

            Assert.Equal(usable, window.VerticalLayout.IsEnabled);
            // A disabled control shows no tip by default, so without this nobody would see why the
            // button cannot be used.
            Assert.True(Avalonia.Controls.ToolTip.GetShowOnDisabled(window.VerticalLayout));
            Assert.Equal(Localization.LocalizeText.GetText(usable ? "OptionVertical" : "VerticalUnavailable"),
                Avalonia.Controls.ToolTip.GetTip(window.VerticalLayout));
            // In this filter the pattern's or binds tighter than &&, so buttons and combo boxes
            // alike are checked only if they have a name.
            foreach (var button in window.ToolbarButtons.GetVisualDescendants().OfType<Avalonia.Controls.Primitives.TemplatedControl>()
                         .Where(c => c is Avalonia.Controls.Button or Avalonia.Controls.ComboBox && c.Name is not null))
            {
                Assert.False(string.IsNullOrWhiteSpace(Avalonia.Controls.ToolTip.GetTip(button) as string), button.Name);
            }

            Assert.StartsWith(Localization.LocalizeText.GetText("PersonList"), (string)Avalonia.Controls.ToolTip.GetTip(window.PersonListButton)!,
                StringComparison.Ordinal);
            // Key names are not translated: the tip starts with the text in the current language,
            // while Ctrl+F and Home read the same in all four.
            Assert.Contains("Ctrl+F", (string)Avalonia.Controls.ToolTip.GetTip(window.PersonListButton)!, StringComparison.Ordinal);
            Assert.Contains("Home", (string)Avalonia.Controls.ToolTip.GetTip(window.Zoom1x)!, StringComparison.Ordinal);
        }
        finally
        {
            window.Close();
            Localization.LocalizeText.SetLanguage("en");
        }
    }

    [AvaloniaFact]
    public void The_frame_driver_rests_when_the_tree_settles_and_input_wakes_it()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        try
        {
            // In a method of its own so that the host, disposed at that method's end, is gone
            // before the storage is disconnected and the folder deleted.
            Rests_until_woken();
        }
        finally
        {
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// One long run over a single window. Most parts start from the rest that Settle brought about
    /// in the part before, and some use values read earlier, so steps cannot be moved or dropped on
    /// their own.
    /// </summary>
    private static void Rests_until_woken()
    {
        var clock = new ManualClock();
        using var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts());
        var window = new MainWindow(host) { Width = 1024, Height = 640 };
        var driver = window.Frames;

        // The driver's animation frames come from here, each a sixtieth of a second after the last.
        var asked = new List<Action<TimeSpan>>();
        var time = TimeSpan.Zero;
        // The driver's requests collect in this list, and none is run until Tick calls it, so the
        // test decides when a frame happens.
        driver.AnimationFrames = asked.Add;
        // Moves time on by one step, runs the frames asked for so far and returns the scene's
        // frame count. The list is copied and emptied first because a frame may ask for the next
        // one, which then waits for the next Tick. With nothing asked for, time passes and the
        // count stays.
        long Tick()
        {
            clock.Advance(1 / 60.0);
            time += TimeSpan.FromSeconds(1 / 60.0);
            var due = asked.ToArray();
            asked.Clear();
            foreach (var frame in due)
            {
                frame(time);
            }

            return host.Scene.Time.FrameCount;
        }

        // Ticks until the driver stops. The bound of 1200 ticks is 20 seconds at a sixtieth each,
        // so a driver that does not come to rest fails the check instead of hanging the test.
        void Settle()
        {
            for (var i = 0; i < 1200 && driver.IsRunning; i++)
            {
                Tick();
            }

            Assert.False(driver.IsRunning);
        }

        window.Show();
        Assert.True(driver.IsRunning);
        Assert.Equal(1, Tick());
        // The first frame must not be held up by dialogs; their views are made later, once the
        // window is at rest.
        Assert.Empty(window.MadeDialogs);

        // The file screen of the start rests too once it has opened, and a click on its new-tree icon wakes the
        // frames, which make the tree and close the screen. At rest the dialogs' views are made, asking for no frame.
        // The toolkit's own jobs of the start (layout, activation) wake the frames once more.
        Settle();
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        Settle();
        Avalonia.Threading.Dispatcher.UIThread.RunJobs(Avalonia.Threading.DispatcherPriority.ApplicationIdle);
        // Distinct makes this seven different views, so one made twice could not stand in for one
        // that is missing.
        Assert.Equal(7, window.MadeDialogs.Distinct().Count());
        Assert.All(window.MadeDialogs, d => Assert.False(d.IsVisible));
        Assert.False(driver.IsRunning);
        Assert.True(host.Screens.Filer.IsShown);
        window.UpdateLayout();
        var fileNew = window.Files.ViewOf(host.Screens.Filer.FileNew)!.Picture;
        var onIcon = fileNew.TranslatePoint(new Point(fileNew.Bounds.Width / 2, fileNew.Bounds.Height / 2), window)!.Value;
        window.MouseDown(onIcon, MouseButton.Left);
        Assert.True(driver.IsRunning);
        // A frame between press and release, so that the scene gets to see the button held down
        // before it is let go.
        Tick();
        window.MouseUp(onIcon, MouseButton.Left);
        Settle();
        Assert.False(host.Screens.Filer.IsShown);
        var me = host.Manager.SelectedPerson!;

        // The selection's ring pulses: a frame only now and then, and it draws only the ring again.
        Assert.Equal(host.Scene.Tweens.AmbientInterval, host.Scene.SecondsUntilChange(), 6);
        var drawn = window.Canvas.Invalidations;
        WindowDriver.Frames(window, 30);
        Assert.Equal(drawn.Scene, window.Canvas.Invalidations.Scene);
        // Thirty frames are run by hand; the overlay is drawn again for all of them or all but
        // one, while the check above allows the scene's own drawing not a single repeat.
        Assert.InRange(window.Canvas.Invalidations.Overlay, drawn.Overlay + 29, drawn.Overlay + 30);

        // Without a ring nothing moves: no frames at all, and a frame run anyway allocates nothing.
        host.Manager.SelectedNode = null;
        // The selection was changed from code and not by input, so the driver is woken by hand to
        // run the frames that take the ring away.
        driver.Wake();
        Settle();
        var frames = host.Scene.Time.FrameCount;
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(frames, Tick());
        }

        // Two frames ahead of the measurement, so that what is allocated just once after the
        // change is not counted.
        WindowDriver.Frames(window, 2);
        // The counter covers everything this thread allocates between the two readings, the test's
        // own code included: an assert, a string or a lambda inside the loop would break the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            ((ManualClock)host.Scene.Clock).Advance(1 / 60.0);
            host.Scene.RunFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Nor does the window's frame, views' refresh included.
        before = GC.GetAllocatedBytesForCurrentThread();
        WindowDriver.Frames(window, 50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        drawn = window.Canvas.Invalidations;

        // The wheel over the canvas wakes the driver, and the very next frame zooms.
        frames = host.Scene.Time.FrameCount;
        var size = host.Camera.TargetSize;
        var centre = window.Canvas.TranslatePoint(new Point(window.Canvas.Bounds.Width / 2, window.Canvas.Bounds.Height / 2), window)!.Value;
        window.MouseWheel(centre, new Avalonia.Vector(0, 1));
        Assert.True(driver.IsRunning);
        Assert.Equal(frames + 1, Tick());
        // A smaller camera size shows less of the tree at a larger scale, so one notch up zooms
        // in.
        Assert.True(host.Camera.TargetSize < size);
        Settle();
        // Unlike the ring's pulse, a zoom moves the whole picture, so the scene itself has to be
        // drawn again.
        Assert.True(window.Canvas.Invalidations.Scene > drawn.Scene);

        // A click on a person selects it.
        var point = WindowDriver.WindowPoint(window, me.Position);
        window.MouseDown(point, MouseButton.Left);
        Assert.True(driver.IsRunning);
        Tick();
        window.MouseUp(point, MouseButton.Left);
        Tick();
        Assert.Equal(me, host.Manager.SelectedNode);
        Settle();

        // A choice in a drop-down's list (on the desktop a window of its own) wakes the frames too.
        host.Manager.SelectedNode = null;
        driver.Wake();
        Settle();
        window.UpView.IsDropDownOpen = true;
        // Lets the drop-down build its list, since the container of the first entry is asked for
        // next.
        Avalonia.Threading.Dispatcher.UIThread.RunJobs();
        var first = (ComboBoxItem)window.UpView.ContainerFromIndex(0)!;
        // The mouse events must go to the top level that holds the entry, with the point in its
        // coordinates; sent to the main window they could miss the list.
        var popup = TopLevel.GetTopLevel(first)!;
        popup.UpdateLayout();
        // Opening the list wakes nothing, so the frames found running after the click come from
        // the choice.
        Assert.False(driver.IsRunning);
        var inPopup = first.TranslatePoint(new Point(first.Bounds.Width / 2, first.Bounds.Height / 2), popup)!.Value;
        popup.MouseDown(inPopup, MouseButton.Left);
        popup.MouseUp(inPopup, MouseButton.Left);
        Assert.Equal(0, window.UpView.SelectedIndex);
        Assert.True(driver.IsRunning);
        // No Tick has run since the click: the choice reaches the manager straight from the
        // control's event.
        Assert.Equal(0, host.Manager.uplink_view_setting);
        // The person is selected again, so that the ring is back for the parts that follow.
        host.Manager.SelectedNode = me;
        driver.Wake();
        Settle();

        // A notice that comes from outside any frame (a link nothing opened) wakes the frames that show it.
        host.Screens.ShowLinkNotice(new Uri("https://example.org/"));
        Assert.True(driver.IsRunning);
        Settle();
        Assert.True(window.Alert.IsVisible);
        window.Alert.Yes.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));
        Assert.True(driver.IsRunning);
        Settle();
        Assert.False(window.Alert.IsVisible);

        // Minimised, the window runs no frames whatever asks, and runs them again when restored.
        window.WindowState = WindowState.Minimized;
        // Pointer input and a request from the scene are two separate ways to wake the driver, and
        // neither may get through while the window is minimised.
        window.MouseMove(centre);
        host.Scene.RequestFrame();
        Assert.False(driver.IsRunning);
        frames = host.Scene.Time.FrameCount;
        Assert.Equal(frames, Tick());
        window.WindowState = WindowState.Normal;
        // Restoring the window is enough to start the driver, with no input needed; the Tick after
        // it runs exactly one frame.
        Assert.True(driver.IsRunning);
        Assert.Equal(frames + 1, Tick());

        // A window manager unmaps a window on another desktop and leaves its state normal: no frames then either, not
        // even when it is restored from minimised meanwhile, until the window is mapped again.
        Settle();
        window.NoteMapped(mapped: false);
        window.MouseMove(centre);
        host.Scene.RequestFrame();
        // Going to minimised and back would start the frames in a mapped window, as shown above.
        // Here it must not: the window has to be both mapped and not minimised.
        window.WindowState = WindowState.Minimized;
        window.WindowState = WindowState.Normal;
        Assert.False(driver.IsRunning);
        frames = host.Scene.Time.FrameCount;
        Assert.Equal(frames, Tick());
        window.NoteMapped(mapped: true);
        Assert.True(driver.IsRunning);
        Assert.Equal(frames + 1, Tick());
        window.Close();
    }

    [AvaloniaFact]
    public async Task After_a_zoom_the_canvas_draws_its_cards_again_once_their_pictures_are_made_with_no_frames_run()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-cards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        using var host = new SceneHost(new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts());
        var window = new MainWindow(host) { Width = 1024, Height = 640 };
        try
        {
            window.Show();
            WindowDriver.OpenFirstTree(window);
            WindowDriver.Frames(window, 120);
            var renderer = window.Canvas.Renderer!;
            // Draws, waits for the card pictures in the making, lets the dispatcher pass on the
            // request to redraw, and draws again until the renderer wants no more. Eight rounds
            // are the limit, so a renderer that keeps asking fails the check instead of looping
            // on.
            async Task DrawUntilSharp()
            {
                FrameCapture.Of(window);
                for (var i = 0; i < 8 && renderer.RedrawWanted; i++)
                {
                    await renderer.CardsBuilt;
                    Avalonia.Threading.Dispatcher.UIThread.RunJobs();
                    FrameCapture.Of(window);
                }

                Assert.False(renderer.RedrawWanted);
            }

            // Cards get their pictures while the view pans at one zoom, each frame drawn.
            host.Camera.TargetPosition += new Vector2(0.5f, 0);
            // Waiting for the pictures after each drawn frame makes sure that there are cards with
            // pictures before the zoom starts; the CardCount check below confirms it.
            for (var i = 0; i < 30; i++)
            {
                WindowDriver.Frames(window, 1);
                FrameCapture.Of(window);
                await renderer.CardsBuilt;
            }

            await DrawUntilSharp();
            Assert.True(renderer.CardCount > 0);

            // Each frame of the zoom's glide is drawn, its cards scaled from their pictures; then the frames rest (no
            // ring pulses), and the canvas asks for itself the drawings of the last snapshot that make them sharp.
            host.Manager.SelectedNode = null;
            var size = host.Camera.TargetSize;
            host.Manager.OnButtonZoomOut();
            // Read before the glide's frames are drawn, so that the last check counts redraws
            // asked for from here on.
            var asked = window.Canvas.Invalidations.Cards;
            for (var i = 0; i < 300 && host.Scene.CanChange; i++)
            {
                WindowDriver.Frames(window, 1);
                FrameCapture.Of(window);
            }

            // Shows that the loop ended because the scene came to rest and not because its 300
            // frames ran out.
            Assert.False(host.Scene.CanChange);
            Assert.NotEqual(size, host.Camera.TargetSize);
            await DrawUntilSharp();
            Assert.True(window.Canvas.Invalidations.Cards > asked);
        }
        finally
        {
            window.Close();
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }
    }

    [AvaloniaFact]
    public void A_person_deleted_with_a_photo_comes_back_with_ctrl_z_and_stays_over_a_restart()
    {
        using var data = new TestDataFolder("kinchart-undo-flow", "data", "cache");
        int guid;
        byte[] photo;
        string face;
        // The block ends the first window's life before the second is made, which stands for the
        // restart.
        using (var test = new TestWindow())
        {
            var (window, host) = (test.Window, test.Host);
            WindowDriver.OpenFirstTree(window);
            Assert.False(window.UndoButton.IsEnabled || window.RedoButton.IsEnabled);
            var me = host.Manager.SelectedPerson!;
            var wife = NodePersonScript.Create(me.Position, 2);
            NodeConnectorScript.Create(me, wife);
            using (var bitmap = new SKBitmap(TextureStudioScript.FaceSize, TextureStudioScript.FaceSize))
            {
                bitmap.Erase(new SKColor(0x2E, 0x8B, 0x57));
                // The bitmap can still be changed, so FromBitmap copies its pixels and the image
                // outlives the bitmap disposed at the end of this block.
                wife.FaceSprite = new Sprite(SKImage.FromBitmap(bitmap));
            }

            host.Manager.SelectedNode = wife;
            host.Manager.SaveUserData();
            WindowDriver.Frames(window, 60);
            (guid, face) = (wife.Guid, wife.Face.FaceFilePath!);
            // The saved file's bytes are the measure for what follows: undo must bring back this
            // very content, not a picture encoded anew.
            photo = File.ReadAllBytes(face);
            Assert.True(window.UndoButton.IsEnabled);

            Assert.True(host.Screens.PersonMenu.AskDeletePerson());
            host.Screens.Alert.OnYes();
            WindowDriver.Frames(window, 60);
            Assert.Null(NodePersonScript.GetPerson(guid));
            // The photo leaves its place along with the person. Undo needs its bytes, and the
            // trash folder checked further down is where files are held for the session.
            Assert.False(File.Exists(face));

            Keys(window, PhysicalKey.ControlLeft, PhysicalKey.Z);
            WindowDriver.Frames(window, 60);
            // Looked up again by id, because undo may have built a new object for the person; the
            // wife variable still refers to the one deleted.
            var back = NodePersonScript.GetPerson(guid)!;
            Assert.Equal(back, host.Manager.SelectedNode);
            Assert.Equal(photo, File.ReadAllBytes(face));
            Assert.True(back.Face.HasPhoto && back.isShown);
            // The marriage has to come back as well, and not just the person and the photo.
            Assert.Equal(me.Guid, back.GetSpouse(0)!.Guid);
            Assert.True(window.RedoButton.IsEnabled);

            // The dialog's open: nothing to take back from the toolbar meanwhile.
            host.Screens.ShowEditDialog(false);
            WindowDriver.Frames(window, 30);
            Assert.False(window.UndoButton.IsEnabled || window.RedoButton.IsEnabled);
            Assert.NotEmpty(Directory.GetFiles(UserDataScript.TrashPath));
            window.Close();
            // The undo steps end with the window, so the files kept for them are removed on
            // closing.
            Assert.False(Directory.Exists(UserDataScript.TrashPath));
        }

        using (var test = new TestWindow())
        {
            var window = test.Window;
            WindowDriver.OpenFirstTree(window);
            // Finishes the face loads still under way, so that HasPhoto does not depend on how
            // fast they run.
            FaceLoader.Instance.Complete();
            WindowDriver.Frames(window, 30);
            Assert.True(NodePersonScript.GetPerson(guid)!.Face.HasPhoto);
            Assert.Equal(photo, File.ReadAllBytes(face));
            // The person brought back was saved, but the steps themselves do not last over a
            // restart: both buttons start out disabled.
            Assert.False(window.UndoButton.IsEnabled || window.RedoButton.IsEnabled);
            Assert.False(Directory.Exists(UserDataScript.TrashPath));
        }
    }

    /// <summary>The keys pressed together and let go, as the keyboard sends them, a frame after.</summary>
    private static void Keys(MainWindow window, params PhysicalKey[] keys)
    {
        // The headless keyboard takes its modifiers from the caller and does not work them out
        // from the keys held. ControlLeft and Z therefore go out as Control down, Z down, Z up,
        // Control up, all four marked with Control.
        var modifiers = keys.Contains(PhysicalKey.ControlLeft) ? RawInputModifiers.Control : RawInputModifiers.None;
        foreach (var key in keys)
        {
            window.KeyPressQwerty(key, modifiers);
        }

        foreach (var key in keys.Reverse())
        {
            window.KeyReleaseQwerty(key, modifiers);
        }

        WindowDriver.Frames(window, 1);
    }

    [AvaloniaFact]
    public void The_bundled_fonts_cover_the_scripts_we_ship_for()
    {
        using var fonts = BundledFonts.LoadCanvasFonts();
        foreach (var text in new[] { "家系図 かけいず カケイズ", "شجرة العائلة", "אילן יוחסין", "แผนภูมิครอบครัว", "Família Ελληνικά Семья Gia phả" })
        {
            // Goes by code points and not by UTF-16 units, so a character made of a surrogate pair
            // would be looked up whole.
            foreach (var rune in text.EnumerateRunes())
            {
                if (!System.Text.Rune.IsWhiteSpace(rune))
                {
                    // A negative result means that no font has the character. Bold is asked for
                    // separately, since a script can be covered in regular weight and missing in
                    // bold.
                    Assert.True(fonts.FaceFor(rune.Value, bold: false) >= 0, $"no glyph for U+{rune.Value:X4} in \"{text}\"");
                    Assert.True(fonts.FaceFor(rune.Value, bold: true) >= 0, $"no bold glyph for U+{rune.Value:X4}");
                }
            }
        }
    }
}
