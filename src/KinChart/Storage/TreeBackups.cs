using System.Globalization;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>One backup of a tree: an archive in the tree's backup folder, named by the time it was packed.</summary>
public sealed record TreeBackup(string Path, string TreeName, DateTime Time);

/// <summary>
/// Backups of the trees, so that a tree survives its user's own mistakes and a broken disk: at the first save of each
/// day and when the app closes, the open tree is packed as an archive into "backups/&lt;tree name&gt;/" beside the data
/// folders, named by date and time; the newest <see cref="Kept"/> of each tree stay. Packing runs on a worker thread,
/// one backup after another; the frame only hands the folder over. A backup comes back as a new tree through the
/// archive import, never over the tree it was taken of.
/// </summary>
public sealed class TreeBackups
{
    public const string DirName = "backups";

    /// <summary>Backups kept per tree.</summary>
    public const int Kept = 10;

    private const string TimeFormat = "yyyy-MM-dd HHmmss";

    private readonly Lock _gate = new();

    /// <summary>The day each tree (by folder) was last backed up on, as far as this run knows.</summary>
    private readonly Dictionary<string, DateOnly> _backedUp = new(StringComparer.Ordinal);

    private readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    private Task _work = Task.CompletedTask;

    /// <summary>After a save that worked: the tree's first save of the day starts its backup.</summary>
    public void AfterSave(UserDataScript data, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(data);
        var today = DateOnly.FromDateTime(now);
        lock (_gate)
        {
            if (_backedUp.TryGetValue(data.PathDir, out var day) && day == today)
            {
                return;
            }

            _backedUp[data.PathDir] = today;
        }

        // Whether today's backup exists already (from an earlier run) is looked up by the worker, not the frame.
        Start(data, now, onlyFirstOfDay: true);
    }

    /// <summary>Backs the tree up now, whatever the day's backups are: when the app closes.</summary>
    public void BackUpNow(UserDataScript data, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_gate)
        {
            _backedUp[data.PathDir] = DateOnly.FromDateTime(now);
        }

        Start(data, now, onlyFirstOfDay: false);
    }

    /// <summary>Waits until every backup asked for so far is written; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task work;
        lock (_gate)
        {
            work = _work;
        }

        return work.Wait(timeout);
    }

    /// <summary>The backups of the tree named <paramref name="tree_name"/>, newest first.</summary>
    public static IReadOnlyList<TreeBackup> List(string tree_name)
    {
        ArgumentNullException.ThrowIfNull(tree_name);
        var dir = FolderOf(tree_name);
        if (dir is null || !Directory.Exists(dir))
        {
            return [];
        }

        try
        {
            return Directory.EnumerateFiles(dir, "*" + UserDataScript.ArchiveExtension)
                .Select(path => TimeOf(path) is { } time ? new TreeBackup(path, tree_name, time) : null)
                .OfType<TreeBackup>()
                .OrderByDescending(b => b.Time)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Backups not listed: " + e.Message);
            return [];
        }
    }

    /// <summary>The names of the trees that have a backup, in name order; trees deleted since are among them.</summary>
    public static IReadOnlyList<string> Trees()
    {
        var root = UserDataScript.BackupPath;
        if (root.Length == 0 || !Directory.Exists(root))
        {
            return [];
        }

        try
        {
            return Directory.EnumerateDirectories(root)
                .Select(System.IO.Path.GetFileName)
                .OfType<string>()
                .Where(name => List(name).Count > 0)
                .Order(StringComparer.CurrentCulture)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Backups not listed: " + e.Message);
            return [];
        }
    }

    /// <summary>The newest backup of a tree, or none.</summary>
    public static TreeBackup? Newest(string tree_name) => List(tree_name).FirstOrDefault();

    /// <summary>Brings a backup back as a new tree beside the others (its name with "(2)" when taken); none when it cannot be read.</summary>
    public static UserDataScript? Restore(TreeBackup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        return UserDataScript.ImportFile(backup.Path);
    }

    private void Start(UserDataScript data, DateTime now, bool onlyFirstOfDay)
    {
        var folder = data.PathDir;
        var name = data.Name;
        lock (_gate)
        {
            // One waiting backup of a tree is enough: it packs the folder as it is when its turn comes.
            if (!_waiting.Add(folder))
            {
                return;
            }

            _work = _work.ContinueWith(_ => Run(folder, name, now, onlyFirstOfDay), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private void Run(string folder, string name, DateTime now, bool onlyFirstOfDay)
    {
        lock (_gate)
        {
            _waiting.Remove(folder);
        }

        if (!Pack(folder, name, now, onlyFirstOfDay))
        {
            lock (_gate)
            {
                // Tried again at the next save.
                _backedUp.Remove(folder);
            }
        }
    }

    /// <summary>Packs one tree and thins its backups out; false when the backup could not be written.</summary>
    internal static bool Pack(string folder, string name, DateTime now, bool onlyFirstOfDay)
    {
        var dir = FolderOf(name);
        if (dir is null || !File.Exists(System.IO.Path.Combine(folder, UserDataScript.NodeFile)))
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(dir);
            if (onlyFirstOfDay && List(name).Any(b => DateOnly.FromDateTime(b.Time) == DateOnly.FromDateTime(now)))
            {
                return true;
            }

            var path = FreePath(dir, now);
            UserDataScript.PackFolder(folder, path);
            Log.Info("Backup written: " + path);
            foreach (var old in List(name).Skip(Kept))
            {
                File.Delete(old.Path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Backup failed: " + e.Message);
            return false;
        }
    }

    private static string FreePath(string dir, DateTime now)
    {
        var stem = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(dir, stem + UserDataScript.ArchiveExtension);
        for (var n = 2; File.Exists(path); n++)
        {
            path = System.IO.Path.Combine(dir, $"{stem}-{n}{UserDataScript.ArchiveExtension}");
        }

        return path;
    }

    /// <summary>A tree name is a cleaned folder name; anything that could leave the backup folder has none.</summary>
    private static string? FolderOf(string tree_name)
    {
        var root = UserDataScript.BackupPath;
        if (root.Length == 0 || tree_name.Length == 0 || tree_name is "." or ".." || tree_name.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            return null;
        }

        return System.IO.Path.Combine(root, tree_name);
    }

    /// <summary>The time in a backup's name ("2026-12-24 183012.kcz", or with "-2" for a second in the same second).</summary>
    private static DateTime? TimeOf(string path)
    {
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        if (stem.Length > TimeFormat.Length && stem[TimeFormat.Length] == '-')
        {
            stem = stem[..TimeFormat.Length];
        }

        return DateTime.TryParseExact(stem, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time) ? time : null;
    }
}
