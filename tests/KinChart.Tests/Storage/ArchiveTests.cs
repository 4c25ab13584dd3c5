/*
 * Runs trees through export, import, the inbox and the daily backups, and feeds the import
 * archives it must refuse. UserDataScript keeps its list, paths and limits in static state, so
 * each test that touches it first sets up a DataFolderFixture, and calling Configure again plays
 * the part of a new start. Archives are built in memory by Zip, and PatchSize and PatchCrc then
 * falsify header fields that ZipArchive would write correctly. LogLines collects the log, because
 * ImportFile answers a refusal only with null and the reason is found in the log.
 */
using System.IO.Compression;
using System.Text;
using KinChart.Platform;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;

namespace KinChart.Tests.Storage;

/// <summary>Trees packed into archives and taken in again, and archives from outside that must not get past the work folder.</summary>
[Collection(nameof(TreeCollection))]
public sealed class ArchiveTests
{
    /// <summary>
    /// A tree text that the import accepts, used wherever the archive's tree itself is not what is
    /// being tested. It is compared as text after an import, so it must come through unchanged.
    /// </summary>
    private const string Tree = "1\t0\t1\n1\t0\t0\t0\t0\t0\t0.00\t0.00\t0\t0\t0\t0\tF\tG\t\t\t0\t0\t0\t0\t0\t0\t0\t0\t1\t\t\t\t\n";

    [Fact]
    public void An_exported_tree_comes_back_whole_beside_the_original_under_a_new_name()
    {
        using var d = new DataFolderFixture();
        var smith = UserDataScript.Create(null, "Smith family", auto_load: false)!;
        File.WriteAllText(smith.NodeFilePath, Tree);
        Directory.CreateDirectory(smith.FacePath);
        File.WriteAllBytes(Path.Combine(smith.FacePath, "1.jpg"), [0xFF, 0xD8, 1, 2, 3]);
        File.WriteAllText(Path.Combine(smith.PathDir, "notes.txt"), "kept");
        Directory.CreateDirectory(Path.Combine(smith.PathDir, "empty"));

        var archive = smith.Export()!;
        Assert.Equal(Path.Combine(UserDataScript.ExportPath, "Smith family.kcz"), archive);
        // The archive is the only file in the export folder, so the export leaves no temporary
        // file beside it.
        Assert.Equal([archive], Directory.GetFiles(UserDataScript.ExportPath));
        using (var zip = ZipFile.OpenRead(archive))
        {
            Assert.All(zip.Entries, e => Assert.StartsWith("Smith family/", e.FullName, StringComparison.Ordinal));
            // An empty folder has no file to carry its path, so it survives only as an entry of
            // its own ending in a slash. The import below has to turn that entry back into a
            // folder.
            Assert.Equal(["Smith family/empty/", "Smith family/face/1.jpg", "Smith family/node.kct", "Smith family/notes.txt"],
                zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        }

        var imported = UserDataScript.ImportFile(archive)!;
        Assert.Equal("Smith family(2)", imported.Name);
        // The import only adds the tree to the list; opening it is a separate step.
        Assert.False(imported.IsLoaded);
        Assert.Equal([smith, imported], UserDataScript.DataList);
        Assert.Equal(Tree, File.ReadAllText(imported.NodeFilePath));
        Assert.Equal([0xFF, 0xD8, 1, 2, 3], File.ReadAllBytes(Path.Combine(imported.FacePath, "1.jpg")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(imported.PathDir, "notes.txt")));
        Assert.True(Directory.Exists(Path.Combine(imported.PathDir, "empty")));
        // The archive is unpacked in a work folder, which must be gone after a success just as
        // after a refusal.
        Assert.False(Directory.Exists(Path.Combine(UserDataScript.ImportPath, UserDataScript.ImportWorkDirName)));

        // Found again by the next start, and the same archive once more gives the next free name.
        UserDataScript.Configure(d.Root);
        Assert.Equal(["Smith family", "Smith family(2)"], UserDataScript.DataList.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.Equal("Smith family(3)", UserDataScript.ImportFile(archive)!.Name);
    }

    [Fact]
    public void The_first_save_of_each_day_and_the_close_back_the_tree_up_keeping_the_last_ten()
    {
        using var d = new DataFolderFixture();
        using var c = new ControllerFixture();
        c.Clock.Now = new DateTime(2026, 12, 1, 8, 0, 0);
        c.Manager.CreateUserData();
        var data = UserDataScript.LoadedData!;
        var backups = c.Manager.Backups;
        // Backups are written in the background, so the list may be read only after WaitIdle has
        // returned true. The same wait stands before each later look at it.
        Assert.True(backups.WaitIdle(TimeSpan.FromMinutes(1)));
        Assert.Equal([new DateTime(2026, 12, 1, 8, 0, 0)], TreeBackups.List(data.Name).Select(b => b.Time));

        // Later the same day, also in a later run that knows nothing of the first: no second backup.
        c.Clock.Now = c.Clock.Now.AddHours(3);
        c.Manager.SaveUserData();
        new TreeBackups().AfterSave(data, c.Clock.Now);
        Assert.True(backups.WaitIdle(TimeSpan.FromMinutes(1)));
        Assert.Single(TreeBackups.List(data.Name));

        for (var day = 1; day <= 11; day++)
        {
            c.Clock.Now = new DateTime(2026, 12, 1 + day, 20, 0, 0);
            // A different name each day makes the saved trees differ, so the byte comparison at
            // the end can tell the newest from an older one.
            ControllerFixture.Person(1).Info.Name.Given = "Day " + day;
            c.Manager.SaveUserData();
            // The second save of the day must not make a backup; if it did, the oldest one kept
            // below would be of a later day.
            c.Manager.SaveUserData();
            Assert.True(backups.WaitIdle(TimeSpan.FromMinutes(1)));
        }

        // Closing backs up whatever the day's backups are.
        c.Clock.Now = c.Clock.Now.AddMinutes(5);
        backups.BackUpNow(data, c.Clock.Now);
        Assert.True(backups.WaitIdle(TimeSpan.FromMinutes(1)));
        var kept = TreeBackups.List(data.Name);
        Assert.Equal(TreeBackups.Kept, kept.Count);
        Assert.Equal(c.Clock.Now, kept[0].Time);
        // Backups were made on 1 December, on the eleven evenings from the 2nd to the 12th, and at
        // the close at 20:05 on the 12th: 13 in all. Keeping ten drops those of the 1st, 2nd and
        // 3rd, so the list, newest first, ends with the 4th.
        Assert.Equal(new DateTime(2026, 12, 4, 20, 0, 0), kept[^1].Time);
        Assert.All(kept, b => Assert.Equal(Path.Combine(d.Root, TreeBackups.DirName, data.Name), Path.GetDirectoryName(b.Path)));

        // The newest comes back whole as a new tree; the tree it was taken of is not touched.
        var before = File.ReadAllBytes(data.NodeFilePath);
        var restored = TreeBackups.Restore(kept[0])!;
        Assert.Equal(data.Name + "(2)", restored.Name);
        Assert.Equal(before, File.ReadAllBytes(restored.NodeFilePath));
        Assert.Equal(before, File.ReadAllBytes(data.NodeFilePath));
        // The restored tree has not been backed up yet, so only the first tree's name is listed.
        Assert.Equal([data.Name], TreeBackups.Trees());
    }

    /// <summary>Archives that are plain zips but hold no usable tree, and one whose only tree file is a left-over temporary one.</summary>
    public static TheoryData<string, (string Name, string? Text)[], string?> Contents => new()
    {
        { "loose files only", [("node.kct", Tree), ("notes.txt", "x")], "Data directory not exist." },
        { "tree file of 15 bytes", [("T/node.kct", "exactly 15 byte")], "Validate failed." },
        { "no tree file", [("T/face/1.jpg", "x")], "Validate failed." },
        { "temporary file only", [("T/node.tmp", Tree)], null },
        { "first folder by name is used", [("B/node.kct", "short"), ("A/node.kct", Tree)], null },
    };

    /// <summary>
    /// A null refusal means the import must succeed. A tree file of 15 bytes is too short to be
    /// accepted, while a lone node.tmp is taken as the tree. In the last row B comes first in the
    /// archive but A sorts first, and only A holds a good tree, so success shows that the choice
    /// goes by name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contents))]
    public void An_archive_without_a_usable_tree_adds_nothing(string what, (string Name, string? Text)[] entries, string? refusal)
    {
        using var d = new DataFolderFixture();
        using var log = new LogLines();
        var archive = Path.Combine(d.Root, what + ".kcz");
        File.WriteAllBytes(archive, Zip(entries.Select(e => new Entry(e.Name, e.Text)).ToArray()));

        var imported = UserDataScript.ImportFile(archive);
        if (refusal is null)
        {
            Assert.NotNull(imported);
            Assert.Equal(Tree, File.ReadAllText(imported.NodeFilePath));
            // The temporary file has to become the tree file; a copy left under the old name would
            // fail here.
            Assert.False(File.Exists(imported.NodeFileTempPath));
        }
        else
        {
            Assert.Null(imported);
            Assert.Contains(refusal, log.Lines);
            Assert.Empty(UserDataScript.DataList);
        }

        Assert.False(Directory.Exists(Path.Combine(UserDataScript.ImportPath, UserDataScript.ImportWorkDirName)));
    }

    /// <summary>
    /// Limits low enough for tiny archives to break them: 100 entries, 1 MiB unpacked and no demand
    /// for free disk space. The count case has 102 entries and the ratio case unpacks to over 2
    /// MiB.
    /// </summary>
    private static readonly ArchiveLimits Small = new(100, 1 << 20, 0);

    /// <summary>Archives made to get out of the work folder or to fill the disk; each must be refused whole.</summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "zip-slip", "parent folder", "zip-slip" },
        { "zip-slip with backslashes", "parent folder", "backslash" },
        { "absolute path", "absolute path", "absolute" },
        { "drive letter", "absolute path", "drive" },
        { "symbolic link", "symbolic link", "symlink" },
        { "device file", "special file", "device" },
        { "empty name", "empty name", "empty" },
        { "control character", "control character", "control" },
        { "bomb by ratio", "unpacks to more than", "ratio" },
        { "declares 4 GiB", "unpacks to more than", "declared" },
        { "bomb by count", "entries", "count" },
        { "lying sizes", "declares", "lying" },
        { "lying checksum", "checksum", "crc" },
        { "disk would fill", "free on the disk", "disk" },
        { "not a zip", "unreadable archive", "garbage" },
    };

    /// <summary>
    /// The kind picks the archive to build, the reason is a piece of the log line expected for it,
    /// and the first value only labels the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_archive_is_refused_and_writes_nothing_outside_the_work_folder(string what, string reason, string kind)
    {
        using var d = new DataFolderFixture();
        using var log = new LogLines();
        // The folder really exists, so a write that got out of the work folder would succeed and
        // be seen, not fail for want of a directory.
        var outside = Path.Combine(d.Root, "outside");
        Directory.CreateDirectory(outside);
        var existing = UserDataScript.Create(null, "Existing", auto_load: false)!;
        File.WriteAllText(existing.NodeFilePath, Tree);
        var archive = Path.Combine(d.Root, "hostile.kcz");
        var limits = Small;
        // Stands first in each archive that Zip builds here, so a usable tree is present and the
        // refusal has to come from the other entry or the limits.
        var good = new Entry("T/node.kct", Tree);
        // Modes 0xA1FF and 0x2190 carry the Unix file type of a symbolic link and of a character
        // device. The declared size stays just under 0xFFFFFFFF, which a zip reserves for sizes
        // kept in a zip64 field. The lying entry says 100 bytes in both headers but holds 50,000,
        // so its sizes pass the limits and the lie shows only against the real data.
        byte[] bytes = kind switch
        {
            "zip-slip" => Zip(good, new Entry("T/../../../outside/evil.txt", "evil")),
            "backslash" => Zip(good, new Entry("T\\..\\..\\..\\outside\\evil.txt", "evil")),
            "absolute" => Zip(good, new Entry(Path.Combine(outside, "evil.txt"), "evil")),
            "drive" => Zip(good, new Entry("C:/outside/evil.txt", "evil")),
            "symlink" => Zip(good, new Entry("T/face", outside, Mode: 0xA1FF)),
            "device" => Zip(good, new Entry("T/tty", "", Mode: 0x2190)),
            "empty" => Zip(good, new Entry("./", null)),
            "control" => Zip(good, new Entry("T/a\u0001b", "x")),
            "ratio" => Zip(good, new Entry("T/zeros", new string('\0', 2 << 20))),
            "declared" => PatchSize(Zip(good, new Entry("T/big", "x")), "T/big", 0xFFFF_FFF0, central: true, local: false),
            "count" => Zip([good, .. Enumerable.Range(0, 101).Select(i => new Entry($"T/face/{i}.jpg", "x"))]),
            "lying" => PatchSize(Zip(good, new Entry("T/face/1.jpg", new string('x', 50_000))), "T/face/1.jpg", 100, central: true, local: true),
            "crc" => PatchCrc(Zip(good, new Entry("T/face/1.jpg", "picture"))),
            "disk" => Zip(good),
            _ => Encoding.UTF8.GetBytes("PK\u0003\u0004 not really a zip"),
        };
        if (kind == "disk")
        {
            // Half of long.MaxValue is more than any disk has free, so even this small, good
            // archive must be refused.
            limits = Small with { MinFreeBytes = long.MaxValue / 2 };
        }
        else if (kind == "declared")
        {
            // The declared size of nearly 4 GiB must already be too much for the default 2 GiB,
            // not just for the small test limits.
            limits = ArchiveLimits.Default;
        }

        File.WriteAllBytes(archive, bytes);
        var work = Path.Combine(UserDataScript.ImportPath, UserDataScript.ImportWorkDirName);
        // Taken after the archive itself is written, so that file is in both listings and does not
        // count as a change.
        var before = FilesOutside(d.Root, work);
        var saved = UserDataScript.Limits;
        UserDataScript.Limits = limits;
        try
        {
            Assert.Null(UserDataScript.ImportFile(archive));
        }
        finally
        {
            // The limits are static; left as they are, they would apply to the imports of later
            // tests.
            UserDataScript.Limits = saved;
        }

        Assert.Equal(before, FilesOutside(d.Root, work));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.False(Directory.Exists(work), what);
        Assert.Equal([existing], UserDataScript.DataList);
        Assert.Contains(log.Lines, l => l.StartsWith("Archive refused: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_limits_are_a_hundred_thousand_entries_two_gibibytes_and_a_quarter_gibibyte_free()
    {
        // The 2L makes the product a long: 2 GiB is one more than the largest int. Comparing whole
        // records checks all limits at once.
        Assert.Equal(new ArchiveLimits(100_000, 2L * 1024 * 1024 * 1024, 256L * 1024 * 1024), ArchiveLimits.Default);
    }

    [Fact]
    public void The_inbox_passes_only_kcz_archives_to_the_import_folder_and_is_emptied()
    {
        using var d = new DataFolderFixture();
        var source = Path.Combine(d.Root, "src");
        Directory.CreateDirectory(source);
        foreach (var name in new[] { "A.kcz", "B.KCZ", "C.zip", "D.kcz", "E.Kcz" })
        {
            File.WriteAllBytes(Path.Combine(source, name), Zip(new Entry("T/node.kct", Tree)));
            // C.zip is taken into the inbox as well; it is sorted out only by TakeInbox.
            Assert.True(UserDataScript.PutInInbox(Path.Combine(source, name)));
        }

        // The same name twice keeps both; a file that arrives with the extension in capitals is only deleted.
        Assert.True(UserDataScript.PutInInbox(Path.Combine(source, "A.kcz")));
        // Copied in directly, this file misses PutInInbox, which gives B.KCZ and E.Kcz the
        // lower-case extension they show below.
        File.Copy(Path.Combine(source, "B.KCZ"), Path.Combine(UserDataScript.InboxPath, "F.KCZ"));
        Assert.True(UserDataScript.TakeInbox());
        Assert.Empty(Directory.GetFiles(UserDataScript.InboxPath));
        // C.zip and F.KCZ are missing. In ordinal order "(" comes before ".", so A(2).kcz stands
        // ahead of A.kcz.
        Assert.Equal(["A(2).kcz", "A.kcz", "B.kcz", "D.kcz", "E.kcz"],
            Directory.GetFiles(UserDataScript.ImportPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(UserDataScript.ImportPath, "A(2).kcz"), UserDataScript.GetImportedFile());
        // With the inbox already emptied there is nothing to pass on, and the answer is false.
        Assert.False(UserDataScript.TakeInbox());

        // The import button's pick keeps its name with the extension the offering looks for.
        File.Move(Path.Combine(source, "B.KCZ"), Path.Combine(source, "G.KCZ"));
        Assert.True(UserDataScript.CopyToImportDirectory(Path.Combine(source, "G.KCZ")));
        Assert.True(File.Exists(Path.Combine(UserDataScript.ImportPath, "G.kcz")));
        // A missing file and an empty path are both answered with false, not with an exception.
        Assert.False(UserDataScript.CopyToImportDirectory(Path.Combine(source, "missing.kcz")));
        Assert.False(UserDataScript.CopyToImportDirectory(""));

        File.WriteAllText(Path.Combine(UserDataScript.ExportPath, "x.kcz"), "x");
        Directory.CreateDirectory(Path.Combine(UserDataScript.ExportPath, "sub"));
        UserDataScript.ExportFile_ClearDirectory();
        // Files and subfolders must go, but the folder itself has to stay: listing a missing
        // directory would throw.
        Assert.Empty(Directory.GetFileSystemEntries(UserDataScript.ExportPath));
    }

    [Fact]
    public void A_copy_cut_off_by_an_interrupted_import_is_never_listed_and_is_removed_at_the_next_start()
    {
        using var d = new DataFolderFixture();
        _ = UserDataScript.DataList;
        var half = Path.Combine(d.Base, UserDataScript.ImportingPrefix + "0123");
        Directory.CreateDirectory(half);
        // The folder holds a good tree file, so only its name prefix can keep it out of the list.
        File.WriteAllText(Path.Combine(half, UserDataScript.NodeFile), Tree);
        UserDataScript.Configure(d.Root);
        Assert.Empty(UserDataScript.DataList);
        Assert.False(Directory.Exists(half));
    }

    /// <summary>
    /// Lists paths, not contents. The work folder, all that lies in it and its parent are left out,
    /// because an import may create them; anything else new in the parent still shows up.
    /// </summary>
    private static SortedSet<string> FilesOutside(string root, string work) =>
        new(Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(work, StringComparison.Ordinal) && p != Path.GetDirectoryName(work) && p != work), StringComparer.Ordinal);

    /// <summary>
    /// A null Text writes no data, as for a folder entry, and Mode 0 leaves the attributes alone.
    /// </summary>
    internal sealed record Entry(string Name, string? Text, int Mode = 0);

    /// <summary>
    /// ZipArchive writes its directory when it is disposed, so the bytes may be taken only after
    /// the inner using has ended; leaveOpen keeps the stream readable until then.
    /// </summary>
    internal static byte[] Zip(params Entry[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in entries)
            {
                var e = zip.CreateEntry(entry.Name, CompressionLevel.Fastest);
                if (entry.Mode != 0)
                {
                    // The upper 16 bits of the external attributes hold the Unix mode, which is
                    // where a reader finds links and devices.
                    e.ExternalAttributes = entry.Mode << 16;
                }

                if (entry.Text is not null)
                {
                    using var stream = e.Open();
                    stream.Write(Encoding.UTF8.GetBytes(entry.Text));
                }
            }
        }

        return memory.ToArray();
    }

    /// <summary>Spoils the checksum of the last entry in the archive's directory.</summary>
    private static byte[] PatchCrc(byte[] zip)
    {
        // The signature marks a directory header, and its checksum lies 16 bytes in. Flipping all
        // bits of one byte guarantees a different value. The entry to spoil must be the last in
        // the archive.
        var at = zip.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        zip[at + 16] ^= 0xFF;
        return zip;
    }

    /// <summary>Writes another uncompressed size for one entry into the archive's directory and its local header.</summary>
    private static byte[] PatchSize(byte[] zip, string name, uint size, bool central, bool local)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        // Tries each byte offset as a possible header. A directory header has 46 fixed bytes, so
        // the bound keeps the fixed fields of both kinds inside the array.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            var (sizeAt, nameAt, wanted) = signature switch
            {
                0x04034b50 => (22, 30, local),
                0x02014b50 => (24, 46, central),
                _ => (0, 0, false),
            };
            // The name length lies at offset 26 in a local header (30 - 4) and at 28 in a
            // directory header (46 - 18). Comparing it as well keeps T/big from matching a longer
            // name such as T/bigger.
            if (wanted && zip.AsSpan(i + nameAt).StartsWith(nameBytes) && BitConverter.ToUInt16(zip, i + nameAt - (signature == 0x04034b50 ? 4 : 18)) == nameBytes.Length)
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + sizeAt, 4), size);
            }
        }

        return zip;
    }
}

/// <summary>The log's lines while the test runs.</summary>
internal sealed class LogLines : IDisposable
{
    /// <summary>
    /// Guarded by its own lock, since messages may be logged from another thread while a test
    /// reads.
    /// </summary>
    private readonly List<string> _lines = [];

    public LogLines() => Log.MessageReceived += Collect;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Hands out a copy, so a caller can go through the lines without holding the lock
                // while more arrive.
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// The event belongs to the Log type and outlives the test; without this the collector would
    /// stay attached and go on gathering lines.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= Collect;

    private void Collect(LogType type, string message)
    {
        lock (_lines)
        {
            _lines.Add(message);
        }
    }
}
