using System.Diagnostics;
using System.Globalization;

namespace KinChart.AppBench;

/// <summary>One presented frame as the app's frame trace tells it; times in ms of the monotonic clock.</summary>
public sealed record Frame(long N, double Start, double Work, bool Changed, bool Overlay, int Commands, int Selected, double SelectedX, double SelectedY,
    double Shown);

/// <summary>One input event as the app received it.</summary>
public sealed record InputEvent(string Kind, double At, double X, double Y, string Over);

/// <summary>The published app, started with its frame trace on; its standard error is collected line by line.</summary>
public sealed class AppUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly List<Frame> _frames = [];
    private readonly List<InputEvent> _inputs = [];
    private readonly List<(string Name, double At)> _marks = [];
    private readonly List<string> _log = [];
    private readonly StreamWriter _logFile;
    private bool _closed;

    private AppUnderTest(Process process, double launchedAt, StreamWriter logFile)
    {
        _process = process;
        LaunchedAt = launchedAt;
        _logFile = logFile;
    }

    /// <summary>The same clock the app writes in its trace: the monotonic clock, in ms.</summary>
    public static double Now => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public double LaunchedAt { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public static AppUnderTest Start(string exe, string display, string home, string logPath)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        info.Environment["KINCHART_TRACE_FRAMES"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["AVALONIA_TELEMETRY_OPTOUT"] = "1";
        var logFile = new StreamWriter(logPath) { AutoFlush = true };
        var launched = Now;
        var process = Process.Start(info)!;
        var app = new AppUnderTest(process, launched, logFile);
        process.ErrorDataReceived += (_, e) => app.OnLine(e.Data);
        process.OutputDataReceived += (_, e) => app.OnLine(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return app;
    }

    public Frame[] Frames
    {
        get
        {
            lock (_frames)
            {
                return [.. _frames];
            }
        }
    }

    /// <summary>The moments of the start the app marks (Main entered, the toolkit ready, the window made, opened).</summary>
    public (string Name, double At)[] Marks
    {
        get
        {
            lock (_frames)
            {
                return [.. _marks];
            }
        }
    }

    public InputEvent[] Inputs
    {
        get
        {
            lock (_frames)
            {
                return [.. _inputs];
            }
        }
    }

    /// <summary>The app's own log lines, without the trace.</summary>
    public string[] Log
    {
        get
        {
            lock (_frames)
            {
                return [.. _log];
            }
        }
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_frames)
        {
            if (_closed)
            {
                return;
            }

            _logFile.WriteLine(line);
            if (line.StartsWith("trace frame ", StringComparison.Ordinal))
            {
                var f = Fields(line);
                var sel = f["sel"].Split('@');
                var at = sel.Length > 1 ? sel[1].Split(',') : ["0", "0"];
                _frames.Add(new Frame(long.Parse(f["n"], CultureInfo.InvariantCulture), D(f["start"]), D(f["work"]), f["changed"] == "1",
                    f["overlay"] == "1", f.TryGetValue("commands", out var c) ? int.Parse(c, CultureInfo.InvariantCulture) : -1,
                    int.Parse(sel[0], CultureInfo.InvariantCulture), D(at[0]), D(at[1]), D(f["shown"])));
            }
            else if (line.StartsWith("trace input ", StringComparison.Ordinal))
            {
                var f = Fields(line);
                _inputs.Add(new InputEvent(f["kind"], D(f["at"]), D(f["x"]), D(f["y"]), f["over"]));
            }
            else if (line.StartsWith("trace mark ", StringComparison.Ordinal))
            {
                var f = Fields(line);
                _marks.Add((f["name"], D(f["at"])));
            }
            else
            {
                _log.Add(line);
            }
        }

        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        static Dictionary<string, string> Fields(string line) =>
            line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split('=', 2)).Where(kv => kv.Length == 2)
                .ToDictionary(kv => kv[0], kv => kv[1]);
    }

    /// <summary>
    /// Waits until the canvas picture (the overlay aside) stayed the same over <paramref name="quietMs"/> of shown
    /// frames after <paramref name="from"/>; gives the last frame after <paramref name="from"/> that changed it, or
    /// null when none did. Null with <c>still</c> false on timeout or exit.
    /// </summary>
    public (Frame? LastChange, bool Still) WaitStill(double from, double timeoutMs, double quietMs = 1000, bool needSelection = false)
    {
        var deadline = Now + timeoutMs;
        while (Now < deadline && !HasExited)
        {
            var frames = Frames.Where(f => f.Start >= from).ToArray();
            var last = frames.LastOrDefault(f => f.Changed);
            var since = last?.Shown ?? from;
            var after = frames.Count(f => f.Shown > since);
            if (frames.Length > 0 && frames[^1].Shown - since >= quietMs && after >= 10 && (!needSelection || frames[^1].Selected != 0))
            {
                return (last, true);
            }

            Thread.Sleep(50);
        }

        return (null, false);
    }

    /// <summary>The first input of <paramref name="kind"/> that arrived after <paramref name="from"/>, waiting for it a while.</summary>
    public InputEvent? WaitInput(string kind, double from, double timeoutMs = 5000)
    {
        var deadline = Now + timeoutMs;
        while (Now < deadline && !HasExited)
        {
            if (Inputs.FirstOrDefault(i => i.Kind == kind && i.At >= from) is { } e)
            {
                return e;
            }

            Thread.Sleep(10);
        }

        return null;
    }

    /// <summary>The first frame that began after <paramref name="at"/>, so after the input handled before it, once shown.</summary>
    public Frame? WaitFrameAfter(double at, double timeoutMs)
    {
        var deadline = Now + timeoutMs;
        while (Now < deadline && !HasExited)
        {
            if (Frames.FirstOrDefault(f => f.Start > at) is { } f)
            {
                return f;
            }

            Thread.Sleep(5);
        }

        return null;
    }

    /// <summary>Ticks of user and system CPU time so far, from /proc.</summary>
    public long CpuTicks() => StatTicks($"/proc/{Pid}/stat");

    /// <summary>User and system CPU ticks of each of the app's threads so far, by thread id; a thread gone is left out.</summary>
    public Dictionary<int, long> ThreadCpuTicks()
    {
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.GetDirectories($"/proc/{Pid}/task"))
        {
            try
            {
                ticks[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = StatTicks(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
            }
        }

        return ticks;
    }

    private static long StatTicks(string path)
    {
        var stat = File.ReadAllText(path);
        var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
    }

    /// <summary>A size line of /proc/PID/status (VmRSS, VmHWM) in MB.</summary>
    public double StatusMb(string key)
    {
        var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>Asks the app to close as a session end would (SIGTERM); the ms it took, or null when it had to be killed.</summary>
    public double? Stop(double timeoutMs = 20000)
    {
        if (HasExited)
        {
            throw new InvalidOperationException($"the app had already exited by itself (exit code {_process.ExitCode})");
        }

        var start = Now;
        Signals.Terminate(Pid);

        if (_process.WaitForExit((int)timeoutMs))
        {
            _process.WaitForExit();
            return Now - start;
        }

        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return null;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        lock (_frames)
        {
            _closed = true;
            _logFile.Dispose();
        }
    }
}
