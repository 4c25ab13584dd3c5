/*
 * Starts a separate process that saves over and over, kills it after a random delay and checks
 * that what is on disk can still be read whole. The first test does this for a large tree, the
 * second for the settings file and a face picture. Each round waits for the child's "ready",
 * sleeps, kills, waits for the exit and only then reads. Both tests also count the kills that left
 * a half-finished write behind and fail if there was none.
 */
using System.Diagnostics;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

[Collection(nameof(TreeCollection))]
public sealed class CrashTests
{
    /// <summary>
    /// Passed to the child as the tree's size and expected back from each load.
    /// </summary>
    private const int Persons = 10_000;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_tree()
    {
        using var d = new DataFolderFixture();
        var child = Path.Combine(AppContext.BaseDirectory, "KinChart.SaveLoop.dll");
        // The fixed seed repeats the same delays, but where a kill lands still depends on the
        // machine.
        var random = new Random(5);
        var counts = new HashSet<int>();
        var caughtWriting = 0;
        // Fifty kills, and more while none has come in the middle of a write: on a busy machine the saves can start late.
        for (var kill = 0; kill < 50 || (caughtWriting == 0 && kill < 300); kill++)
        {
            using (var process = Start(child, d.Root))
            {
                // Blocks until the child has started, so the random delay is not used up by the
                // runtime's start.
                Assert.Equal("ready", process.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 120));
                process.Kill(entireProcessTree: true);
                // Kill does not wait for the end; the files may be read only once the process is
                // gone.
                process.WaitForExit();
            }

            using var f = new TreeFixture();
            UserDataScript.Configure(d.Root);
            var data = UserDataScript.GetData("Crash");
            Assert.NotNull(data);
            // Looked at before Load and the next child can change the folder. A temporary file
            // still there means the kill cut a save short.
            if (File.Exists(data.NodeFileTempPath))
            {
                caughtWriting++;
            }

            Assert.NotNull(data.Load(f.Scene.Clock).Selected);
            counts.Add(NodePersonScript.list.Count);
            Assert.StartsWith("save", NodePersonScript.list[0].Info.Name.Given, StringComparison.Ordinal);
            // The loaded tree is held in static state and must be released before the next round
            // loads its own.
            UserDataScript.Unload();
        }

        // The set holds each distinct size seen, so a single load with persons missing would add a
        // second number.
        Assert.Equal([Persons], counts);

        // The kills must have come in the middle of writing too, or the test proves nothing.
        Assert.True(caughtWriting > 0, "No kill came while a save was being written.");
    }

    /// <summary>The settings file and a face picture, each killed while written over and over: always the old or the new file, whole.</summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("face")]
    public void A_write_of_the_settings_or_a_face_killed_at_any_moment_leaves_the_old_or_the_new_file(string what)
    {
        var dir = Directory.CreateTempSubdirectory("kinchart-crash-").FullName;
        try
        {
            var file = Path.Combine(dir, what == "face" ? "1.jpg" : "settings.json");
            var child = Path.Combine(AppContext.BaseDirectory, "KinChart.SaveLoop.dll");
            var random = new Random(7);
            var seen = new HashSet<string>();
            var caughtWriting = 0;
            // Thirty kills, and more while none has come in the middle of a write: a face is mostly encoded in memory,
            // so its file stands half written only for a short part of each round.
            for (var kill = 0; kill < 30 || (caughtWriting == 0 && kill < 300); kill++)
            {
                using (var process = Start(child, what, file, kill.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                {
                    Assert.Equal("ready", process.StandardOutput.ReadLine());
                    Thread.Sleep(random.Next(0, 150));
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }

                // A second file beside the target is the unfinished write.
                caughtWriting += Directory.GetFiles(dir).Length > 1 ? 1 : 0;
                if (what == "face")
                {
                    Assert.Equal(PictureError.None, PictureReader.Read(file, 4096, out var image));
                    using (image)
                    {
                        // The width serves as the picture's mark, telling one written version from
                        // another.
                        seen.Add(image!.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
                else
                {
                    var store = new JsonSettingsStore(file);
                    Assert.StartsWith("save ", store.GetString("Marker"), StringComparison.Ordinal);
                    // The full length of 1 MiB shows that the long value was not cut off.
                    Assert.Equal(1 << 20, store.GetString("Filler").Length);
                    seen.Add(store.GetString("Marker"));
                }
            }

            Assert.True(caughtWriting > 0, "No kill came while the file was being written.");
            // Without this, a child that wrote once and then stalled would pass the checks above.
            Assert.True(seen.Count > 1, "Every kill found the same file: the writes did not go on.");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Process Start(string child, params string[] args)
    {
        // Redirecting the output requires UseShellExecute to be false. ArgumentList passes each
        // argument as it is, so paths with spaces need no quoting.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The save loop did not start.");
    }

    /// <summary>
    /// For a call with exactly two strings C# prefers this overload to the one with params, so
    /// Start(child, d.Root) also sends the person count. A call with more arguments goes to the
    /// other.
    /// </summary>
    private static Process Start(string child, string root)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(root);
        start.ArgumentList.Add(Persons.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(start) ?? throw new InvalidOperationException("The save loop did not start.");
    }
}
