/*
 * Drives the app through a scripted session on a generated tree and gathers the outcome as text
 * rows and notes. Session.Run writes the tree, starts the app, calls Launch, Idle, Select, Pan,
 * Zoom and PersonList in that order, then stops the app and checks its log. The steps send input
 * with xdotool, take times and the selection mostly from the app's trace, and use screen grabs to
 * find what to click. Launch has to succeed first, because it measures _background and _canvasTop,
 * by which later steps aim. A step without a target reports that and returns, while an
 * InvalidOperationException skips the remaining steps but not the closing ones.
 */
using System.Globalization;

namespace KinChart.AppBench;

/// <summary>What one run measured: rows of measure and value, in the order they were taken.</summary>
public sealed class Report
{
    /// <summary>
    /// Program.PrintSummary joins the sizes by the exact text of Measure, so that text must not
    /// contain anything that varies with the tree, such as the number of persons.
    /// </summary>
    public List<(string Measure, string Value)> Rows { get; } = [];

    /// <summary>
    /// Remarks that belong to no measure; they're printed below the size's own table and don't
    /// appear in the summary.
    /// </summary>
    public List<string> Notes { get; } = [];

    public void Add(string measure, string value) => Rows.Add((measure, value));
}

/// <summary>
/// One scripted session on a tree of a given size: start, wait for a still canvas, sit idle, click a person, pan,
/// zoom, open the person list and type, then close. Every time is taken from the app's frame trace.
/// </summary>
public sealed class Session
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly VirtualScreen _screen;
    private readonly Options _options;
    private readonly string _outDir;
    /// <summary>
    /// Filled by the steps and returned by Run itself, so a second Run on the same session would
    /// append to the first one's rows.
    /// </summary>
    private readonly Report _report = new();
    /// <summary>
    /// Set by Run before the first step and disposed when Run ends; the steps rely on it being
    /// there.
    /// </summary>
    private AppUnderTest _app = null!;
    /// <summary>
    /// First screen row taken as canvas. Launch replaces the default with a measured row, and the
    /// searches for portraits, empty canvas and changed pixels start from it to keep the toolbar
    /// out.
    /// </summary>
    private int _canvasTop = 50;
    /// <summary>
    /// Canvas background as 0xRRGGBB; whatever differs from it counts as ink.
    /// </summary>
    private int _background;

    public Session(VirtualScreen screen, Options options, string outDir)
    {
        _screen = screen;
        _options = options;
        _outDir = outDir;
    }

    public Report Run(string exe, string workDir, int persons)
    {
        // The prefix "home-" is what Program looks for when it deletes the generated data.
        var home = Path.Combine(workDir, "home-" + persons.ToString(Inv));
        // AppUnderTest hands these to the app as XDG_CONFIG_HOME and XDG_CACHE_HOME, which keeps
        // the user's own settings and cache out of the measurement.
        foreach (var dir in new[] { "config", "cache" })
        {
            Directory.CreateDirectory(Path.Combine(home, dir));
        }

        // Lies under the folder passed as XDG_DATA_HOME, where the app has to find it for OpenTree
        // to see its icon.
        var kct = Path.Combine(home, "data", "kinchart", "kcd", "Bench " + persons.ToString(Inv), "node.kct");
        TreeFileWriter.Write(kct, persons);
        // ReadLines is lazy, so only the start of a large file is read. The second tab-separated
        // field of the header is reported as the number of unions.
        var header = File.ReadLines(kct).First().TrimStart('\uFEFF').Split('\t');
        _report.Add("tree file", string.Create(Inv,
            $"{persons:N0} persons, {int.Parse(header[1], Inv):N0} unions, {new FileInfo(kct).Length / 1e6:F1} MB"));

        using (_app = AppUnderTest.Start(exe, _screen.Display, home, Path.Combine(_outDir, $"app-{persons}.log")))
        {
            try
            {
                // Without a drawn tree there is nothing for the later steps to aim at, so they're
                // skipped when Launch returns false.
                if (Launch(persons))
                {
                    Idle();
                    Select(persons);
                    Pan(persons);
                    Zoom();
                    PersonList(persons);
                }
            }
            catch (InvalidOperationException e)
            {
                // Thrown where an expected input or frame never came. The rows taken so far are
                // kept, and the app is still closed and timed below.
                _report.Notes.Add("stopped: " + e.Message);
            }

            try
            {
                // Has its own try because Stop throws when the app has already exited by itself;
                // that message then becomes the value of the row. Null means the wait ran out and
                // the process was killed.
                var stop = _app.Stop();
                _report.Add("close (SIGTERM) → process gone", stop is { } s ? Ms(s) : "did not exit in 20 s, killed");
            }
            catch (InvalidOperationException e)
            {
                _report.Add("close (SIGTERM) → process gone", e.Message);
            }

            // Comes after Stop, whose last WaitForExit also waits for the redirected output to
            // end, so lines written during shutdown are checked too.
            CheckLog();
        }

        return _report;
    }

    /// <summary>
    /// Times the start up to a still canvas, then measures the background colour and the canvas top
    /// for the later steps. False when the window, the tree or stillness didn't come in time; a row
    /// then says which.
    /// </summary>
    private bool Launch(int persons)
    {
        string? window = null;
        var deadline = AppUnderTest.Now + _options.TimeoutMs;
        while (window is null && AppUnderTest.Now < deadline && !_app.HasExited)
        {
            var found = _screen.RunText("xdotool", "search", "--onlyvisible", "--name", "^KinChart$");
            // A search can list several window ids, one a line; the first is taken.
            window = found.Length > 0 ? found.Split('\n')[0] : null;
            if (window is null)
            {
                Thread.Sleep(20);
            }
        }

        if (window is null)
        {
            _report.Add("launch → window", _app.HasExited ? "the app exited" : "no window within the timeout");
            return false;
        }

        // Read after the search returned, so the figure includes the run of xdotool that found the
        // window and up to one pause of the polling.
        var mapped = AppUnderTest.Now;
        _report.Add("launch → window exists", Ms(mapped - _app.LaunchedAt));

        // Without a window manager the window opens off the corner; at the origin, window and screen agree.
        _screen.Xdotool("windowmove", window, "0", "0");
        if (!OpenTree(persons, out var clicked))
        {
            return false;
        }

        // The order matters: WatchScreen has to grab while the picture is still changing, whereas
        // WaitStill works on recorded frames and loses nothing by coming second. needSelection
        // stops the quiet file screen from passing for a settled canvas.
        var onScreen = WatchScreen(clicked);
        var (last, still) = _app.WaitStill(_app.LaunchedAt, _options.TimeoutMs, needSelection: true);
        var frames = _app.Frames;
        _report.Add("launch → first frame on screen", frames.Length > 0 ? Ms(frames[0].Shown - _app.LaunchedAt) : "none");
        if (!still)
        {
            _report.Add("launch → canvas drawn and still", $"not still after {_options.TimeoutMs / 1000:F0} s");
            _screen.Grab(Path.Combine(_outDir, $"not-still-{persons}.png"));
            return false;
        }

        // A still result needs at least one frame, so the first index is valid from here on.
        var first = frames[0];
        // The labels in the title are not tied to the names of the marks: values follow in the
        // order the app traced them, with the first frame appended. A mark added or moved in the
        // app needs a new title here.
        _report.Add("start: Main / toolkit / scene / window / opened / first frame drawn", string.Join(" / ",
            _app.Marks.Select(m => Ms(m.At - _app.LaunchedAt)).Append(Ms(first.Shown - _app.LaunchedAt))));
        _report.Add("first frame: UI thread / until drawn", string.Create(Inv,
            $"{Ms(first.Work)} / {Ms(first.Shown - first.Start)} ({first.Commands:N0} draw commands)"));
        // No last change means that no frame was marked as changing the canvas; the first frame
        // then stands for the settled one.
        var settled = last?.Shown ?? frames[0].Shown;
        // The figure from the screen itself, next to the trace's own in the following row; null
        // when WatchScreen ran into its timeout or the app exited.
        _report.Add("launch → canvas still on screen (screen grabs)", onScreen is { } seen
            ? string.Create(Inv, $"{Ms(seen.LastChange - _app.LaunchedAt)} (the click on the tree at {Ms(clicked - _app.LaunchedAt)}; grabs every {seen.Interval:F0} ms)")
            : "still changing after the timeout");
        _report.Add("launch → no more draw changes (frame trace)", Ms(settled - _app.LaunchedAt));
        // Holds at least one frame, since settled is the Shown time of one of them; MaxBy below
        // therefore finds a result.
        var starting = frames.Where(f => f.Shown <= settled).ToArray();
        var longest = starting.MaxBy(f => f.Work)!;
        _report.Add("longest frame while starting (UI thread)", string.Create(Inv,
            $"{Ms(longest.Work)} (frame {longest.N}); {starting.Length} frames until still"));
        // Work counts the UI thread alone, Shown - Start the whole way to the screen. A frame with
        // start 100, work 12 and shown 150 counts as 12 ms for the longest and 50 ms for the
        // slowest.
        var slowest = starting.MaxBy(f => f.Shown - f.Start)!;
        _report.Add("slowest frame to the screen while starting", string.Create(Inv,
            $"{Ms(slowest.Shown - slowest.Start)} (frame {slowest.N}, {slowest.Commands:N0} draw commands)"));

        // With no window manager to hand out the keyboard focus, it's set here for the keystrokes
        // in PersonList. The short wait after it lets any redraw finish before the reference grab.
        _screen.Xdotool("windowfocus", window);
        _app.WaitStill(AppUnderTest.Now, _options.TimeoutMs, quietMs: 500);
        var shot = _screen.Grab(Path.Combine(_outDir, $"still-{persons}.png"));
        // Counted over the lower three quarters so that the toolbar has no say. It must be set
        // before CanvasTop runs, which compares pixels with it, and InkShare then needs both.
        _background = shot.CommonColour(shot.Height / 4, shot.Height);
        _canvasTop = CanvasTop(shot);
        var ink = shot.InkShare(_canvasTop, shot.Height, _background);
        _report.Add("canvas drawn (screenshot)", ink > 0.005
            ? string.Create(Inv, $"yes: {ink * 100:F1} % of the canvas is not background")
            : "BLANK: the canvas shows only its background");
        return true;
    }

    /// <summary>
    /// The app starts on its file screen: the generated tree, the one stored, is opened from it as a user does, with a
    /// click on its icon, the second of the screen's orange file pictures (after the new-tree icon).
    /// </summary>
    private bool OpenTree(int persons, out double clicked)
    {
        // On success this becomes the time the app itself received the release, on the same clock
        // as the frames, so the time xdotool takes to deliver the click is left out.
        clicked = 0;
        const int IconColour = 0xF29F34;
        var deadline = AppUnderTest.Now + _options.TimeoutMs;
        while (AppUnderTest.Now < deadline && !_app.HasExited)
        {
            var shot = _screen.Grab();
            var icons = ColumnsOf(shot, IconColour);
            // A single group means that the stored tree's picture isn't drawn yet, so the screen
            // is grabbed again.
            if (icons.Count >= 2)
            {
                _report.Add("launch → file screen on screen", Ms(AppUnderTest.Now - _app.LaunchedAt));
                var (x, y) = icons[1];
                // Read before xdotool runs: WaitInput accepts only events at or after this time,
                // and a later reading could miss a click that had already arrived.
                var sent = AppUnderTest.Now;
                _screen.Xdotool("mousemove", I(x), I(y), "click", "1");
                if (_app.WaitInput("release", sent) is not { } release)
                {
                    _report.Add("file screen: click on the tree", "the click did not arrive");
                    return false;
                }

                clicked = release.At;
                return true;
            }

            Thread.Sleep(50);
        }

        _report.Add("launch → file screen on screen", "no tree icon within the timeout");
        _screen.Grab(Path.Combine(_outDir, $"no-file-screen-{persons}.png"));
        return false;
    }

    /// <summary>
    /// What the user sees: grabs the screen over and over from <paramref name="from"/> until, with the tree open, it has not
    /// changed for three seconds (the pulsing ring around the selection left out), and tells when it last changed: the time of the first
    /// grab that showed the final picture, so at most one grab late, never early.
    /// </summary>
    private (double LastChange, double Interval)? WatchScreen(double from)
    {
        // Differences up to RingHalf pixels from the selection are ignored. With the trace giving
        // (400, 300), the centre on screen is (400, 348), and columns 270 to 530 of rows 218 to
        // 478 are left out.
        const int RingHalf = 130, ToolbarHeight = 48, QuietMs = 3000;
        var deadline = AppUnderTest.Now + _options.TimeoutMs;
        Screenshot? previous = null;
        var lastChange = from;
        var grabs = 0;
        var start = AppUnderTest.Now;
        while (AppUnderTest.Now < deadline && !_app.HasExited)
        {
            // Read before the grab, so the time that taking the picture needs isn't added to the
            // change.
            var at = AppUnderTest.Now;
            var shot = _screen.Grab();
            grabs++;
            // Before the first frame the centre is put at (-1000, -1000), too far off the screen
            // for the square to hide anything.
            var frames = _app.Frames;
            // The trace tells the selection on the canvas, which begins below the toolbar.
            var (cx, cy) = frames.Length > 0 ? ((int)frames[^1].SelectedX, (int)frames[^1].SelectedY + ToolbarHeight) : (-1000, -1000);
            // Each grab is compared with the one just before it, not with a fixed reference, so
            // quiet time counts from the last pair that differed. After a change at 5,000, a grab
            // at 7,900 goes on and one at 8,010 returns 5,000. The demand for a selection keeps a
            // quiet file screen from ending the watch.
            if (previous is null || shot.DiffersOutside(previous, cx, cy, RingHalf))
            {
                lastChange = at;
            }
            else if (at - lastChange >= QuietMs && frames.Length > 0 && frames[^1].Selected != 0)
            {
                // The interval is the mean over the whole watch, elapsed time divided by grabs,
                // and tells how coarse the result is.
                return (lastChange, (AppUnderTest.Now - start) / grabs);
            }

            previous = shot;
        }

        return null;
    }

    /// <summary>The middles of the groups of columns, left to right, that hold pixels of exactly <paramref name="colour"/>.</summary>
    private static List<(int X, int Y)> ColumnsOf(Screenshot shot, int colour)
    {
        // For each column, the first and last row that hold the colour; -1 in top marks a column
        // without it. Rows play no part in the grouping, so two pictures one above the other would
        // become one group.
        var top = new int[shot.Width];
        var bottom = new int[shot.Width];
        Array.Fill(top, -1);
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (shot[x, y] == colour)
                {
                    top[x] = top[x] < 0 ? y : top[x];
                    bottom[x] = y;
                }
            }
        }

        var groups = new List<(int X, int Y)>();
        var at = 0;
        while (at < shot.Width)
        {
            if (top[at] < 0)
            {
                at++;
                continue;
            }

            int first = at, last = at, high = top[at], low = bottom[at];
            // Bridges gaps of up to 8 empty columns inside a picture. Because last moves only on
            // coloured columns, the blank ones at the end don't widen the group.
            while (at < shot.Width && (top[at] >= 0 || (at - last) <= 8))
            {
                if (top[at] >= 0)
                {
                    last = at;
                    high = Math.Min(high, top[at]);
                    low = Math.Max(low, bottom[at]);
                }

                at++;
            }

            // A file picture is some 40 pixels across; a thin line of the colour (a focus ring) is none.
            if (last - first >= 20)
            {
                // Columns 100 to 140 with rows 60 to 100 give (120, 80), the point to click.
                groups.Add(((first + last) / 2, (high + low) / 2));
            }
        }

        return groups;
    }

    /// <summary>The first row below the toolbar that is mostly canvas background.</summary>
    private int CanvasTop(Screenshot shot)
    {
        // Starts at the very top and relies on the toolbar's rows being mostly of another colour
        // than the canvas. Only the upper half is searched; the fallback is the field's default.
        for (var y = 0; y < shot.Height / 2; y++)
        {
            var bg = 0;
            for (var x = 0; x < shot.Width; x += 4)
            {
                bg += shot[x, y] == _background ? 1 : 0;
            }

            // Every fourth pixel is sampled, so bg * 4 estimates the background's width, which
            // must exceed half the row. At a width of 1280 that takes 161 of the 320 samples.
            if (bg * 4 > shot.Width / 2)
            {
                return y;
            }
        }

        return 50;
    }

    /// <summary>
    /// Reads the CPU counters before and after a sleep without sending any input; the difference is
    /// what the app spends when left alone.
    /// </summary>
    private void Idle()
    {
        var t0 = AppUnderTest.Now;
        var c0 = _app.CpuTicks();
        var threads0 = _app.ThreadCpuTicks();
        Thread.Sleep(TimeSpan.FromSeconds(_options.IdleSeconds));
        var c1 = _app.CpuTicks();
        var threads1 = _app.ThreadCpuTicks();
        var t1 = AppUnderTest.Now;
        var seconds = (t1 - t0) / 1000;
        var frames = _app.Frames.Where(f => f.Start >= t0 && f.Start < t1).ToArray();
        // Ticks to seconds to a share of one core: 300 ticks at 100 a second over 30 s are 3 s of
        // CPU, or 10 %. Several busy threads can together pass 100 %.
        double Percent(long ticks) => ticks / (double)Options.ClockTicks / seconds * 100;
        var cpu = Percent(c1 - c0);

        // The interface thread is the process's first; the toolkit draws and presents on another, the busiest of the rest.
        var spent = threads1.Select(t => (Id: t.Key, Ticks: t.Value - threads0.GetValueOrDefault(t.Key))).ToArray();
        // On Linux the first thread's id equals the process id. A thread born during the idle time
        // counts from zero; one that ended is missing here, though its ticks remain in the process
        // total.
        var ui = spent.Where(t => t.Id == _app.Pid).Sum(t => t.Ticks);
        // Max throws on an empty sequence, hence the default of 0 for a process with no other
        // thread.
        var drawing = spent.Where(t => t.Id != _app.Pid).Select(t => t.Ticks).DefaultIfEmpty(0).Max();
        _report.Add($"idle CPU over {_options.IdleSeconds:F0} s", string.Create(Inv,
            $"{cpu:F1} % of one core (interface thread {Percent(ui):F1}, drawing thread {Percent(drawing):F1}); {frames.Length / seconds:F0} frames/s, canvas changed in {frames.Count(f => f.Changed)}, overlay in {frames.Count(f => f.Overlay)}"));
        _report.Add("resident memory (VmRSS, after idle)", string.Create(Inv,
            $"{_app.StatusMb("VmRSS"):N0} MB (peak VmHWM {_app.StatusMb("VmHWM"):N0} MB)"));
    }

    /// <summary>
    /// Clicks a portrait well away from the current selection and times the answer from the app's
    /// receipt of the press: the next frame, the first frame with another selection, and the canvas
    /// coming to rest.
    /// </summary>
    private void Select(int persons)
    {
        // The state before the click; its Selected value is what a later frame must differ from.
        var now = _app.Frames[^1];
        var shot = _screen.Grab();
        // Portraits are the only blobs on the canvas a 31-pixel square of ink fits into; the selection's glow is
        // kept clear of.
        var target = shot.Squares(_canvasTop, 31, _background, match: false, (int)now.SelectedX, (int)now.SelectedY, merge: true)
            .FirstOrDefault(p => Math.Pow(p.X - now.SelectedX, 2) + Math.Pow(p.Y - now.SelectedY, 2) > 150 * 150
                && p.Y < shot.Height - 20 && p.X > 20 && p.X < shot.Width - 20);
        // The default (0, 0) can only mean that nothing was found, because a hit must lie more
        // than 20 pixels from the left edge.
        if (target == default)
        {
            _report.Add("selection: click → new selection on screen", "no other person in sight to click");
            return;
        }

        var sent = AppUnderTest.Now;
        _screen.Xdotool("mousemove", I(target.X), I(target.Y), "click", "1");
        // A missing event throws, which Run turns into a "stopped" note, skipping the remaining
        // steps.
        var press = _app.WaitInput("press", sent) ?? throw new InvalidOperationException("the click did not arrive");
        var release = _app.WaitInput("release", sent) ?? throw new InvalidOperationException("the release did not arrive");
        var next = _app.WaitFrameAfter(release.At, _options.TimeoutMs);
        Frame? selected = null;
        var deadline = AppUnderTest.Now + _options.TimeoutMs;
        while (selected is null && AppUnderTest.Now < deadline && !_app.HasExited)
        {
            // Not simply the next frame: the app may show several before the new selection
            // appears, so the trace is polled until one differs.
            selected = _app.Frames.FirstOrDefault(f => f.Start > press.At && f.Selected != now.Selected);
            Thread.Sleep(10);
        }

        _report.Add("selection: click → next frame on screen", next is null ? "none" : Ms(next.Shown - press.At));
        if (selected is null)
        {
            _report.Add("selection: click → new selection on screen", $"the selection did not change (clicked {target.X},{target.Y} over {press.Over})");
            return;
        }

        _report.Add("selection: click → new selection on screen", Ms(selected.Shown - press.At));
        var (last, still) = _app.WaitStill(press.At, _options.TimeoutMs);
        var window = _app.Frames.Where(f => f.Start >= press.At && f.Start <= press.At + 2000).ToArray();
        _report.Add("selection: longest frame / longest gap within 2 s", window.Length == 0 ? "none" : string.Create(Inv,
            $"{Ms(window.Max(f => f.Work))} / {Ms(Gaps(window.Prepend(selected)).DefaultIfEmpty(0).Max())}"));
        // When the canvas never changed after the press, last is null and the row reads 0 ms.
        _report.Add("selection: click → canvas still", still ? Ms((last?.Shown ?? press.At) - press.At) : "not still within the timeout");
        _screen.Grab(Path.Combine(_outDir, $"selected-{persons}.png"));
    }

    private void Pan(int persons)
    {
        var shot = _screen.Grab();
        // The square must be pure background, so that the press takes hold of the canvas and not
        // of a person. The margins leave room for the drag, which goes 40 * 6 = 240 pixels right
        // and 20 * 6 = 120 down, within the 250 and 130 kept free.
        var spot = shot.Squares(_canvasTop + 10, 81, _background, match: true, shot.Width / 2, (_canvasTop + shot.Height) / 2, merge: false)
            .FirstOrDefault(p => p.X > 250 && p.X < shot.Width - 250 && p.Y > _canvasTop + 130 && p.Y < shot.Height - 130);
        if (spot == default)
        {
            _report.Add("pan: frame interval p50 / p95 / max", "no empty canvas to press on");
            return;
        }

        // A steady drag, one step a frame: right, down, left, up, back where it began.
        var chain = new List<string> { "mousemove", I(spot.X), I(spot.Y), "mousedown", "1", "sleep", "0.1" };
        foreach (var (dx, dy, n) in new[] { (6, 0, 40), (0, 6, 20), (-6, 0, 40), (0, -6, 20) })
        {
            for (var i = 0; i < n; i++)
            {
                // The "--" stops xdotool from reading a negative step such as -6 as an option.
                chain.AddRange(["mousemove_relative", "--", I(dx), I(dy), "sleep", "0.016"]);
            }
        }

        chain.AddRange(["mouseup", "1"]);
        // Selection and log length before the drag; comparing them afterwards shows whether it
        // moved a person and not just the view.
        var selectedBefore = _app.Frames[^1].Selected;
        var logBefore = _app.Log.Length;
        var sent = AppUnderTest.Now;
        // The whole drag goes into one xdotool command, since starting a process for each step
        // would disturb the even pace.
        _screen.Xdotool([.. chain]);
        var press = _app.WaitInput("press", sent) ?? throw new InvalidOperationException("the drag did not arrive");
        var release = _app.WaitInput("release", sent) ?? throw new InvalidOperationException("the drag's release did not arrive");
        // The frame itself isn't used; waiting for one that began over 100 ms after the release
        // gives the drag's own frames time to reach the trace.
        _app.WaitFrameAfter(release.At + 100, 5000);
        var frames = _app.Frames.Where(f => f.Start >= press.At && f.Start <= release.At).ToArray();
        AddFrameRows("pan", frames, release.At - press.At);
        // All is true for an empty array, so a drag without any frame gets this note as well.
        if (frames.All(f => !f.Changed))
        {
            _report.Notes.Add("pan: the canvas never moved during the drag");
        }

        if (_app.Frames[^1].Selected != selectedBefore || _app.Log.Skip(logBefore).Any(l => l.Contains("SaveNode", StringComparison.Ordinal)))
        {
            _report.Notes.Add("pan: the drag changed the selection or saved the tree (it caught a node?)");
        }

        // Lets the canvas come to rest, so that the pan's last frames don't run into the zoom.
        _app.WaitStill(release.At, _options.TimeoutMs);
        _screen.Grab(Path.Combine(_outDir, $"panned-{persons}.png"));
    }

    /// <summary>
    /// Turns the wheel over the middle of the canvas; in X, button 5 is a notch down and button 4 a
    /// notch up.
    /// </summary>
    private void Zoom()
    {
        var x = VirtualScreen.Width / 2;
        var y = (_canvasTop + VirtualScreen.Height) / 2;
        var sent = AppUnderTest.Now;
        // Eight notches out (more of a large tree in sight), then eight back in.
        _screen.Xdotool("mousemove", I(x), I(y), "click", "--repeat", "8", "--delay", "80", "5", "click", "--repeat", "8", "--delay", "80", "4");
        var first = _app.WaitInput("wheel", sent) ?? throw new InvalidOperationException("the wheel did not arrive");
        // Gives the last notches time to arrive, because the next line takes the latest wheel
        // event recorded so far as the end of the input. Zoom is the only step that turns the
        // wheel, so no time filter is needed.
        Thread.Sleep(300);
        var lastNotch = _app.Inputs.Where(i => i.Kind == "wheel").Max(i => i.At);
        var (last, still) = _app.WaitStill(lastNotch, _options.TimeoutMs);
        // Falls back to the last notch when no later frame changed the canvas, and also on a
        // timeout; the frame rows then cover only the time up to that notch.
        var end = last?.Shown ?? lastNotch;
        var frames = _app.Frames.Where(f => f.Start >= first.At && f.Start <= end).ToArray();
        AddFrameRows("zoom", frames, end - first.At);
        _report.Add("zoom: last notch → canvas still", still ? Ms(end - lastNotch) : "not still within the timeout");
    }

    /// <summary>
    /// Shared by pan and zoom. spanMs is the length of the input, not of the frames, and gives the
    /// rate: 120 frames in 2,000 ms are 60/s.
    /// </summary>
    private void AddFrameRows(string what, Frame[] frames, double spanMs)
    {
        var gaps = Gaps(frames).ToArray();
        // Gaps need pairs, so a single frame ends here too; this also keeps Pct and Max from
        // getting an empty array.
        if (gaps.Length == 0)
        {
            _report.Add($"{what}: frame interval p50 / p95 / max", "no frames");
            return;
        }

        _report.Add($"{what}: frame interval p50 / p95 / max", string.Create(Inv,
            $"{Pct(gaps, 50):F1} / {Pct(gaps, 95):F1} / {gaps.Max():F1} ms ({frames.Length} frames in {spanMs / 1000:F1} s, {frames.Length / (spanMs / 1000):F0}/s)"));
        var work = frames.Select(f => f.Work).ToArray();
        _report.Add($"{what}: frame work p50 / max (UI thread)", string.Create(Inv, $"{Pct(work, 50):F1} / {work.Max():F1} ms"));
        // The limit lies slightly above the label's 33 so that a gap of 33.3 ms, two periods at 60
        // Hz, isn't counted as late.
        _report.Add($"{what}: frames later than 33 ms", string.Create(Inv, $"{gaps.Count(g => g > 33.4)} of {gaps.Length}"));
    }

    private void PersonList(int persons)
    {
        // From the right: settings, picture, person list.
        var shot = _screen.Grab();
        if (ToolbarButton(shot, 3) is not { } button)
        {
            _report.Add("person list: click → first frame on screen", "toolbar button not found");
            return;
        }

        var sent = AppUnderTest.Now;
        _screen.Xdotool("mousemove", I(button.X), I(button.Y), "click", "1");
        var press = _app.WaitInput("press", sent) ?? throw new InvalidOperationException("the click did not arrive");
        // The button was found by its place in the toolbar alone, so the app's own name for the
        // control under the press decides whether it was the right one.
        if (press.Over != "PersonListButton")
        {
            _report.Add("person list: click → first frame on screen", $"clicked {button.X},{button.Y}, which is {press.Over}, not the list button");
            return;
        }

        var release = _app.WaitInput("release", sent) ?? throw new InvalidOperationException("the release did not arrive");
        var next = _app.WaitFrameAfter(release.At, _options.TimeoutMs);
        _report.Add("person list: click → first frame on screen", next is null ? "none" : Ms(next.Shown - press.At));

        // The dialog's opening animation, then a keystroke: does it reach the search field?
        Thread.Sleep(1000);
        var open = _screen.Grab(Path.Combine(_outDir, $"list-open-{persons}.png"));
        // Serves as test and measurement at once: Over tells where the key went. If that isn't the
        // search field, the result is dropped and the key is sent again after FocusSearch.
        var probe = Key("a");
        if (probe.Over != "Keyword")
        {
            _report.Notes.Add($"person list: after opening, a keystroke goes to {probe.Over}, not the search field; the script clicks into the field first");
            if (!FocusSearch(open))
            {
                _report.Add("person list: keystroke → screen", "could not reach the search field");
                _screen.Xdotool("key", "Escape");
                return;
            }

            probe = Key("a");
        }

        var typed = new List<string> { $"a {Ms(probe.Ms)}{probe.Seen}" };
        foreach (var key in new[] { "n", "BackSpace" })
        {
            var k = Key(key);
            typed.Add($"{(key == "BackSpace" ? "⌫" : key)} {Ms(k.Ms)}{k.Seen}");
        }

        _report.Add("person list: keystroke → screen", string.Join(", ", typed));
        _screen.Grab(Path.Combine(_outDir, $"list-typed-{persons}.png"));
        _screen.Xdotool("key", "Escape");
        Thread.Sleep(500);
    }

    /// <summary>One keystroke: from its arrival to the first frame after it was handled, shown; whether the screen changed.</summary>
    private (double Ms, string Over, string Seen) Key(string key)
    {
        // Lets the effects of the previous key or click die down, so that the two grabs differ by
        // this key's doing.
        Thread.Sleep(1000);
        var before = _screen.Grab();
        var sent = AppUnderTest.Now;
        _screen.Xdotool("key", key);
        var down = _app.WaitInput("key", sent) ?? throw new InvalidOperationException("the key did not arrive");
        // One-character keys are also awaited as a text event, named ones such as BackSpace are
        // not. A text event that stays away for a second is accepted as null.
        var text = key.Length == 1 ? _app.WaitInput("text", sent, 1000) : null;
        // The frame must begin after the later of the two events to contain the typed letter, yet
        // the time runs from the key. With the key at 1000 and the text at 1004, a frame begun
        // after 1004 and shown at 1020 gives 20 ms.
        var handled = Math.Max(down.At, text?.At ?? 0);
        var frame = _app.WaitFrameAfter(handled, _options.TimeoutMs) ?? throw new InvalidOperationException("no frame after the key");
        Thread.Sleep(300);
        var after = _screen.Grab();
        // One differing pixel below the toolbar is enough to count as a change; both grabs come
        // from the same screen and so share their size.
        var changed = 0;
        for (var y = _canvasTop; y < after.Height; y++)
        {
            for (var x = 0; x < after.Width; x++)
            {
                changed += before[x, y] != after[x, y] ? 1 : 0;
            }
        }

        return (frame.Shown - down.At, down.Over, changed > 0 ? string.Empty : " (screen unchanged)");
    }

    /// <summary>Clicks down the dialog's left side from its top until a click lands in the search field.</summary>
    private bool FocusSearch(Screenshot shot)
    {
        var cx = shot.Width / 2;
        // The dialog's top is the first row where 40 pixels in a line down the middle column are
        // pure white. Ending the range 60 rows above the bottom keeps the look-ahead of 39 inside
        // the grab.
        var top = Enumerable.Range(_canvasTop, shot.Height - _canvasTop - 60)
            .FirstOrDefault(y => Enumerable.Range(0, 40).All(d => shot[cx, y + d] == 0xFFFFFF));
        if (top == 0)
        {
            return false;
        }

        var left = cx;
        // Follows the white along a row just inside the dialog to its left edge.
        while (left > 0 && shot[left - 1, top + 10] == 0xFFFFFF)
        {
            left--;
        }

        // Up to 30 clicks, from 20 to 194 pixels below the top; steps of 6 can't jump over a field
        // at least that high. The app's trace, not the picture, says when the field is hit.
        for (var y = top + 20; y < top + 200; y += 6)
        {
            var sent = AppUnderTest.Now;
            _screen.Xdotool("mousemove", I(left + 60), I(y), "click", "1");
            if (_app.WaitInput("press", sent)?.Over == "Keyword")
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>The middle of the toolbar's n-th button from the right, found as runs of non-toolbar colour.</summary>
    private (int X, int Y)? ToolbarButton(Screenshot shot, int fromRight)
    {
        // One row slightly above the toolbar's middle is scanned: a canvas top of 48 gives row 23.
        // The colour near its right end is taken as the bare toolbar.
        var y = Math.Max(1, (_canvasTop / 2) - 1);
        var bar = shot[shot.Width - 3, y];
        var found = 0;
        var x = shot.Width - 1;
        while (x > shot.Width / 2)
        {
            while (x > 0 && shot[x, y] == bar)
            {
                x--;
            }

            var end = x;
            while (x > 0 && shot[x, y] != bar)
            {
                x--;
            }

            // x now stands one pixel left of the run, so end - x is its width; narrower runs
            // aren't counted. A run from 1227 to 1250 is 24 wide and gives 1238 as the middle.
            if (end - x >= 16 && ++found == fromRight)
            {
                return ((x + end) / 2, y);
            }
        }

        return null;
    }

    private void CheckLog()
    {
        var log = _app.Log;
        // Plain substring matches, the first two sensitive to case, so the row is a prompt to read
        // the log and no verdict. AppUnderTest feeds standard output into the same list as
        // standard error.
        var bad = log.Where(l => l.Contains("Validate", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)
            || l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("fail", StringComparison.OrdinalIgnoreCase)).ToArray();
        _report.Add("app log (stderr, without the trace)", bad.Length == 0
            ? $"{log.Length} lines, none about validation, errors or exceptions"
            : $"{bad.Length} of {log.Length} lines look wrong, first: {bad[0]}");
    }

    /// <summary>
    /// Times between successive frames reaching the screen, one fewer than there are frames: shown
    /// at 10, 26 and 60 gives 16 and 34. One frame or none gives nothing.
    /// </summary>
    private static IEnumerable<double> Gaps(IEnumerable<Frame> frames)
    {
        Frame? previous = null;
        foreach (var f in frames)
        {
            if (previous is not null)
            {
                yield return f.Shown - previous.Shown;
            }

            previous = f;
        }
    }

    /// <summary>
    /// Percentile with linear interpolation between neighbours; values must not be empty and p lies
    /// in 0 to 100. For 10, 20, 30, 40 the rank of p50 is 1.5, giving 25, and that of p95 is 2.85,
    /// giving 38.5.
    /// </summary>
    private static double Pct(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        var rank = p / 100 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        // Held at the last index for p = 100 or a single value, where there is no upper neighbour.
        var hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + ((sorted[hi] - sorted[lo]) * (rank - lo));
    }

    /// <summary>
    /// Rounds to whole milliseconds with grouped digits: 1234.6 becomes "1,235 ms".
    /// </summary>
    private static string Ms(double ms) => string.Create(Inv, $"{ms:N0} ms");

    /// <summary>
    /// Plain invariant digits for xdotool's arguments, whatever minus sign the machine's culture
    /// uses.
    /// </summary>
    private static string I(int v) => v.ToString(Inv);
}
