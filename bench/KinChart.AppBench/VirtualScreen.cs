using System.Diagnostics;
using System.Globalization;

namespace KinChart.AppBench;

/// <summary>An Xvfb display of our own, and the X tools that drive and photograph it.</summary>
public sealed class VirtualScreen : IDisposable
{
    public const int Width = 1280;
    public const int Height = 800;

    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualScreen Start()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "xwd", "xdpyinfo" })
        {
            if (Tools.Find(tool) is null)
            {
                throw new InvalidOperationException($"{tool} is missing: apt-get install xvfb xdotool x11-apps x11-utils");
            }
        }

        for (var n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var display = ":" + n.ToString(CultureInfo.InvariantCulture);
            var info = new ProcessStartInfo("Xvfb", [display, "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var server = Process.Start(info)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var screen = new VirtualScreen(server, display);
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (screen.Run("xdpyinfo").Exit == 0)
                {
                    return screen;
                }

                Thread.Sleep(100);
            }

            // Another server took the number first, or it would not start: try the next.
            screen.Dispose();
        }

        throw new InvalidOperationException("No free X display between :90 and :199.");
    }

    /// <summary>Runs an X tool on this display; the exit code and its standard output.</summary>
    public (int Exit, byte[] Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        return (p.ExitCode, output.ToArray());
    }

    public string RunText(string tool, params string[] args) =>
        System.Text.Encoding.UTF8.GetString(Run(tool, args).Output).Trim();

    /// <summary>xdotool with a chain of commands; throws when it fails.</summary>
    public void Xdotool(params string[] args)
    {
        if (Run("xdotool", args).Exit != 0)
        {
            throw new InvalidOperationException("xdotool failed: " + string.Join(' ', args));
        }
    }

    /// <summary>The whole screen as it is now; saved as a picture too when a path is given.</summary>
    public Screenshot Grab(string? savePath = null)
    {
        var (exit, bytes) = Run("xwd", "-root", "-silent");
        if (exit != 0)
        {
            throw new InvalidOperationException("xwd failed");
        }

        if (savePath is not null)
        {
            Screenshot.Save(bytes, savePath);
        }

        return Screenshot.FromXwd(bytes);
    }

    public void Dispose()
    {
        // Asked to end, the server removes its lock file and socket; killed, it would leave them behind.
        if (!_server.HasExited)
        {
            Signals.Terminate(_server.Id);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server.Dispose();
    }
}

internal static class Signals
{
    public static void Terminate(int pid)
    {
        using var kill = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}

internal static class Tools
{
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}
