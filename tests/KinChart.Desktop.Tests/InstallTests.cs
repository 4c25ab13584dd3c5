using System.Diagnostics;
using System.Security.Cryptography;
using SkiaSharp;

namespace KinChart.Desktop.Tests;

/// <summary>
/// The user-level install into a home of its own, from the app this build made (no publish): every file it puts in
/// place, the desktop entry as the desktop's own validator reads it, and an uninstall that leaves the home as it was.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallTests : IDisposable
{
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private readonly string _home = Path.Combine(Path.GetTempPath(), "kinchart-home-" + Guid.NewGuid().ToString("N"));

    public InstallTests()
    {
        // What a user may already have: another program's launcher and desktop entry, trees and settings.
        Write(".local/bin/other-tool", "#!/bin/sh\n");
        Write(".local/share/applications/other.desktop", "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
        Write(".local/share/kinchart/kcd/Smith family/node.kct", "1\t0\t1\n");
        Write(".config/kinchart/settings.json", "{}");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string Home(string path) => Path.Combine(_home, path);

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Home(path))!);
        File.WriteAllText(Home(path), text);
    }

    private static string Repository
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "install.sh")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("install.sh not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The desktop app as this build made it, in the configuration of the tests, as a folder of links to its files: the
    /// install copies the links, so the test copies little and the launcher still starts the real program.
    /// </summary>
    private string BuiltApp()
    {
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var built = Path.Combine(Repository, "src", "KinChart.Desktop", "bin", configuration, "net10.0");
        var links = _home + "-app";
        Directory.CreateDirectory(links);
        foreach (var entry in Directory.EnumerateFileSystemEntries(built))
        {
            File.CreateSymbolicLink(Path.Combine(links, Path.GetFileName(entry)), entry);
        }

        return links;
    }

    private static (int Code, string Output, string Error) Run(string file, string home, params string[] args)
    {
        var start = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Repository,
        };
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Every path below the home with the hash of each file's bytes (folders' times change with their content).</summary>
    private SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in new DirectoryInfo(_home).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(_home, entry.FullName);
            all[relative] = entry is FileInfo file ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file.FullName))) : "folder";
        }

        return all;
    }

    [Fact]
    public void Install_puts_every_file_in_place_and_uninstall_leaves_the_home_as_it_was()
    {
        var before = Snapshot();
        var app = BuiltApp();
        try
        {
            var install = Run(Path.Combine(Repository, "install.sh"), _home, "--from", app);
            Assert.True(install.Code == 0, install.Error);

            // The launcher starts the installed program; a command answers without a window.
            var launcher = Home(".local/bin/kinchart");
            Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute));
            var help = Run(launcher, _home, "--help");
            Assert.Equal(0, help.Code);
            Assert.StartsWith("usage: kinchart", help.Output, StringComparison.Ordinal);
            Assert.True(File.Exists(Home(".local/share/kinchart/app/KinChart.Desktop")));

            var entry = File.ReadAllLines(Home(".local/share/applications/kinchart.desktop"));
            Assert.Equal("[Desktop Entry]", entry[0]);
            Assert.Contains("Name=KinChart", entry);
            Assert.Contains("GenericName=Family tree editor", entry);
            Assert.Contains("Comment=Draw and edit your family tree", entry);
            Assert.Contains("Comment[ja]=家系図を描いて編集します", entry);
            Assert.Contains("Comment[zh_TW]=繪製和編輯您的家譜", entry);
            Assert.Contains($"Exec=\"{launcher}\" %F", entry);
            Assert.Contains("Icon=kinchart", entry);
            Assert.Contains("MimeType=application/x-kinchart-archive;application/x-gedcom;", entry);
            Assert.Contains(entry, l => l.StartsWith("Categories=", StringComparison.Ordinal));

            foreach (var size in IconSizes)
            {
                using var icon = SKBitmap.Decode(Home($".local/share/icons/hicolor/{size}x{size}/apps/kinchart.png"));
                Assert.Equal((size, size), (icon.Width, icon.Height));
            }

            Assert.StartsWith("<?xml", File.ReadAllText(Home(".local/share/icons/hicolor/scalable/apps/kinchart.svg")), StringComparison.Ordinal);
            var types = File.ReadAllText(Home(".local/share/mime/packages/kinchart.xml"));
            Assert.Contains("<mime-type type=\"application/x-kinchart-archive\">", types, StringComparison.Ordinal);
            Assert.Contains("<match type=\"string\" offset=\"0\" value=\"PK\\003\\004\"/>", types, StringComparison.Ordinal);
            Assert.Contains("<glob pattern=\"*.gdz\"/>", types, StringComparison.Ordinal);

            // The desktop's own tools, where the machine has them: the entry is valid, the types and the association known.
            if (OnPath("desktop-file-validate"))
            {
                var valid = Run("desktop-file-validate", _home, Home(".local/share/applications/kinchart.desktop"));
                Assert.True(valid.Code == 0 && valid.Output.Length == 0, valid.Output + valid.Error);
            }

            if (OnPath("update-mime-database"))
            {
                Assert.True(File.Exists(Home(".local/share/mime/application/x-kinchart-archive.xml")));
                Assert.Contains("*.kcz", File.ReadAllText(Home(".local/share/mime/globs")), StringComparison.Ordinal);
            }

            if (OnPath("update-desktop-database"))
            {
                Assert.Contains("application/x-gedcom=kinchart.desktop;", File.ReadAllText(Home(".local/share/applications/mimeinfo.cache")),
                    StringComparison.Ordinal);
            }

            // A second install replaces the first; one uninstall then removes it all.
            Assert.Equal(0, Run(Path.Combine(Repository, "install.sh"), _home, "--from", app).Code);
            var uninstall = Run(Path.Combine(Repository, "install.sh"), _home, "--uninstall");
            Assert.True(uninstall.Code == 0, uninstall.Error);
            Assert.Equal(before, Snapshot());
        }
        finally
        {
            Directory.Delete(app, recursive: true);
        }
    }

    [Theory]
    [InlineData("--bogus", 2)]
    [InlineData("--from", 2)]
    [InlineData("--uninstall", 0)]
    public void The_install_script_refuses_what_it_does_not_know_and_an_uninstall_without_install_changes_nothing(string arg, int code)
    {
        var before = Snapshot();
        Assert.Equal(code, Run(Path.Combine(Repository, "install.sh"), _home, arg).Code);
        Assert.Equal(before, Snapshot());
    }
}
