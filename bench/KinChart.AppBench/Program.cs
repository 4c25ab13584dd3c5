/*
 * Runs the benchmark from the command line: arguments become an Options, the app is published or
 * located, and a Session per tree size is measured on one shared virtual screen. Main prints a
 * Markdown table after each size and, with several sizes, a summary that lines the reports up by
 * measure name. The kernel's tick rate goes into the static Options.ClockTicks before the first
 * session, because the idle CPU figures divide by it. The exit code is 0 for a finished run or
 * help, 1 when an InvalidOperationException ends the run, and 2 when Parse throws an
 * ArgumentException.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace KinChart.AppBench;

/// <summary>How the run goes: which sizes, how long to sit idle, how long to wait for a still canvas.</summary>
public sealed class Options
{
    /// <summary>
    /// Ticks per second of the CPU counters in /proc; the default stays in force when getconf gives
    /// no number.
    /// </summary>
    public static long ClockTicks { get; set; } = 100;

    public int[] Sizes { get; set; } = [1_000, 10_000, 100_000];

    public double IdleSeconds { get; set; } = 30;

    /// <summary>
    /// Held in milliseconds although --timeout takes seconds. It bounds single waits in a session,
    /// not the run as a whole.
    /// </summary>
    public double TimeoutMs { get; set; } = 180_000;

    public string? OutDir { get; set; }

    public string? AppDir { get; set; }

    /// <summary>
    /// When false, the generated homes and the published app are deleted at the end; the results
    /// folder is left either way.
    /// </summary>
    public bool Keep { get; set; }
}

internal static class Program
{
    private const string Usage = """
        Starts the real app (Release) on a virtual screen with trees of N persons and reports what the user waits for.

        dotnet run -c Release --project bench/KinChart.AppBench -- [options]
          --quick            1,000 and 10,000 persons, 5 s idle
          --sizes 1000,...   tree sizes (default 1000,10000,100000)
          --idle S           seconds of idle for the CPU figure (default 30)
          --timeout S        longest wait for a still canvas (default 180)
          --app DIR|FILE     use an app already published there (or that program) instead of publishing one
          --out DIR          where the logs and screenshots go (default: a folder under /tmp)
          --keep             keep the generated trees and data folders
        """;

    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Parse returns null for --help in spite of its non-nullable type, and asking for help is
        // a success, hence 0.
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var work = Path.Combine(Path.GetTempPath(), "kinchart-appbench-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var outDir = options.OutDir ?? Path.Combine(work, "results");
        Directory.CreateDirectory(outDir);
        try
        {
            if (ReadClockTicks() is { } ticks)
            {
                Options.ClockTicks = ticks;
            }

            // --app may name the program itself or its folder; in a folder the program is expected
            // to be called KinChart.Desktop. The path is made absolute because AppUnderTest takes
            // the app's working directory from it.
            var exe = options.AppDir is { } dir
                ? File.Exists(dir) ? Path.GetFullPath(dir) : Path.Combine(Path.GetFullPath(dir), "KinChart.Desktop")
                : Publish(work);
            // Disposed as the try block is left, so before the clean-up in finally runs.
            using var screen = VirtualScreen.Start();
            Console.WriteLine($"app {exe}, display {screen.Display} ({VirtualScreen.Width}x{VirtualScreen.Height}x24), logs and screenshots in {outDir}");
            var reports = new List<(int Persons, Report Report)>();
            foreach (var persons in options.Sizes)
            {
                Console.WriteLine($"-- {persons:N0} persons ...");
                // A new Session for each size keeps one tree's report and canvas measurements out
                // of the next, and printing at once saves finished results if a later size fails.
                var report = new Session(screen, options, outDir).Run(exe, work, persons);
                reports.Add((persons, report));
                Print($"{persons:N0} persons", report);
            }

            if (reports.Count > 1)
            {
                PrintSummary(reports);
            }

            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            if (!options.Keep)
            {
                // With both --out and --app given, a run that fails early may never have created
                // the work folder, and GetDirectories would throw on it.
                foreach (var home in Directory.Exists(work) ? Directory.GetDirectories(work, "home-*") : [])
                {
                    Directory.Delete(home, recursive: true);
                }

                if (Directory.Exists(Path.Combine(work, "app")))
                {
                    Directory.Delete(Path.Combine(work, "app"), recursive: true);
                }
            }
        }
    }

    /// <summary>
    /// Options apply from left to right and the last one wins: "--quick --idle 10" idles for 10 s,
    /// "--idle 10 --quick" for 5 s.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i past the value, so the loop doesn't read it as an option. When the value is
            // missing i stays put, and the message names the right option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--quick":
                    o.Sizes = [1_000, 10_000];
                    o.IdleSeconds = 5;
                    break;
                case "--sizes":
                    // Underscores may group digits: "1_000,10_000" gives 1000 and 10000.
                    o.Sizes = [.. Next().Split(',').Select(s => int.Parse(s.Replace("_", string.Empty, StringComparison.Ordinal), CultureInfo.InvariantCulture))];
                    break;
                case "--idle":
                    o.IdleSeconds = double.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--timeout":
                    o.TimeoutMs = double.Parse(Next(), CultureInfo.InvariantCulture) * 1000;
                    break;
                case "--app":
                    o.AppDir = Next();
                    break;
                case "--out":
                    o.OutDir = Next();
                    break;
                case "--keep":
                    o.Keep = true;
                    break;
                case "--help" or "-h":
                    return null!;
                default:
                    throw new ArgumentException("unknown option " + args[i]);
            }
        }

        return o;
    }

    /// <summary>Publishes the desktop app in Release once, into the run's folder; the path of its program.</summary>
    private static string Publish(string work)
    {
        var root = RepoRoot() ?? throw new InvalidOperationException("KinChart.sln not found above the current folder; use --app DIR.");
        var output = Path.Combine(work, "app");
        Console.WriteLine("publishing the app (Release) ...");
        var info = new ProcessStartInfo("dotnet",
            ["publish", Path.Combine(root, "src", "KinChart.Desktop", "KinChart.Desktop.csproj"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "false", "-o", output, "-nologo", "-v:q"]);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish failed");
        }

        return Path.Combine(output, "KinChart.Desktop");
    }

    /// <summary>
    /// Climbs from the current folder first, then from the benchmark's own binaries, and takes the
    /// nearest folder that holds KinChart.sln; null when neither climb meets one.
    /// </summary>
    private static string? RepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "KinChart.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Null when getconf can't be started or prints no integer; Main then keeps the default.
    /// </summary>
    private static long? ReadClockTicks()
    {
        try
        {
            var info = new ProcessStartInfo("getconf", ["CLK_TCK"]) { RedirectStandardOutput = true };
            using var p = Process.Start(info)!;
            // The output is read before the wait, since a child blocked on a full pipe would not
            // exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return long.TryParse(text.Trim(), CultureInfo.InvariantCulture, out var v) ? v : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Print(string title, Report report)
    {
        Console.WriteLine();
        Console.WriteLine($"### {title}");
        Console.WriteLine();
        Console.WriteLine("| measure | value |");
        Console.WriteLine("| --- | --- |");
        foreach (var (measure, value) in report.Rows)
        {
            Console.WriteLine($"| {measure} | {value} |");
        }

        foreach (var note in report.Notes)
        {
            Console.WriteLine($"- {note}");
        }

        Console.WriteLine();
    }

    private static void PrintSummary(List<(int Persons, Report Report)> reports)
    {
        Console.WriteLine("### all sizes");
        Console.WriteLine();
        Console.WriteLine("| measure | " + string.Join(" | ", reports.Select(r => r.Persons.ToString("N0", CultureInfo.InvariantCulture))) + " |");
        Console.WriteLine("| --- |" + string.Concat(reports.Select(_ => " --- |")));
        // The union of measures in the order first met, so a row that only one size produced still
        // shows.
        var measures = reports.SelectMany(r => r.Report.Rows.Select(row => row.Measure)).Distinct();
        foreach (var measure in measures)
        {
            // A missing row gives a default tuple whose Value is null, shown as a dash; a session
            // that stopped at launch has dashes for pan and zoom.
            var cells = reports.Select(r => r.Report.Rows.FirstOrDefault(row => row.Measure == measure).Value ?? "–");
            Console.WriteLine($"| {measure} | {string.Join(" | ", cells)} |");
        }

        Console.WriteLine();
    }
}
