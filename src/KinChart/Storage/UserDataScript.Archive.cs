using System.IO.Compression;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>
/// Trees as ".kcz" archives: a zip whose one root folder is the data folder. Archives waiting to be shared lie in the
/// export folder; archives opened with the app arrive in the inbox, wait in the import folder for the user's answer,
/// and are unpacked in the import work folder, where nothing they hold can reach further.
/// </summary>
public sealed partial class UserDataScript
{
    public const string ArchiveExtension = ".kcz";
    public const string ExportDirName = "Export";
    public const string TrashDirName = "UndoTrash";
    public const string ImportDirName = "Import";
    public const string ImportWorkDirName = "tmp";
    public const string InboxDirName = "InboxKcz";

    /// <summary>
    /// The start of the name of a tree being copied into the base folder by an import; a cleaned tree name never
    /// starts with a full stop, so such a folder is never taken for a tree, and one left by an interruption is removed.
    /// </summary>
    internal const string ImportingPrefix = ".kcz-import-";

    private const string PartSuffix = ".part";

    /// <summary>The log lines of an archive that is not taken in.</summary>
    public const string ArchiveRefused = "Archive refused: ";
    public const string NoExtractFolder = "Extract directory not exist.";
    public const string NoDataFolder = "Data directory not exist.";
    public const string NotValidated = "Validate failed.";

    private static string _persistentPath = string.Empty;
    private static string _cachePath = string.Empty;

    /// <summary>Where archives and pictures wait to be shared; made when missing, empty while storage points nowhere.</summary>
    public static string ExportPath => _cachePath.Length == 0 ? string.Empty : Folder(Path.Combine(_cachePath, ExportDirName));

    /// <summary>Where face files taken back by the undo history wait until it is dropped; empty while storage points nowhere.</summary>
    public static string TrashPath => _cachePath.Length == 0 ? string.Empty : Path.Combine(_cachePath, TrashDirName);

    /// <summary>Where archives wait for the user's answer; made when missing.</summary>
    public static string ImportPath => Folder(Path.Combine(_cachePath, ImportDirName));

    /// <summary>Where archives opened with the app are put, to be picked up by the next inbox scan.</summary>
    public static string InboxPath => Path.Combine(_persistentPath, InboxDirName);

    /// <summary>The folder of the trees' backups, one folder per tree name; empty while storage points nowhere.</summary>
    public static string BackupPath => _persistentPath.Length == 0 ? string.Empty : Path.Combine(_persistentPath, TreeBackups.DirName);

    /// <summary>Limits on what one archive may unpack to; tests lower them.</summary>
    internal static ArchiveLimits Limits { get; set; } = ArchiveLimits.Default;

    private static string ImportWorkPath => Path.Combine(ImportPath, ImportWorkDirName);

    /// <summary>Packs this folder into an archive in the export folder; its path, or null when it could not be written.</summary>
    public string? Export() => ExportFile(PathDir);

    /// <summary>
    /// Packs a data folder with its own folder as the archive's root. The archive is written beside its place and
    /// renamed into it, so a reader never finds half an archive.
    /// </summary>
    public static string? ExportFile(string data_dir_path)
    {
        if (!Directory.Exists(data_dir_path) || _cachePath.Length == 0)
        {
            return null;
        }

        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(data_dir_path));
        var archivePath = Path.Combine(ExportPath, name + ArchiveExtension);
        try
        {
            PackFolder(data_dir_path, archivePath);
            return archivePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Export failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Packs a data folder into <paramref name="archivePath"/> with the folder itself as the archive's one root. The
    /// archive is written beside its place and renamed into it, replacing a file there; a failure leaves no part behind.
    /// </summary>
    public static void PackFolder(string data_dir_path, string archivePath)
    {
        ArgumentNullException.ThrowIfNull(data_dir_path);
        ArgumentNullException.ThrowIfNull(archivePath);
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(data_dir_path));
        var part = archivePath + PartSuffix;
        try
        {
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
                {
                    AddFolder(zip, data_dir_path, name + "/", root: true);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(part, archivePath, overwrite: true);
        }
        catch
        {
            TryDeleteFile(part);
            throw;
        }
    }

    /// <summary>
    /// Unpacks an archive into the empty work folder <paramref name="work"/> and finds its tree: the first folder at the
    /// archive's top, validated. Null when there is none, with the reason in <paramref name="reason"/>; whatever the
    /// archive held stays inside the work folder, which the caller removes.
    /// </summary>
    public static string? UnpackTree(string kcz_file_path, string work, out string reason)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (ArchiveUnpacker.Unpack(kcz_file_path, work, Limits, work, BasePath.Length > 0 ? BasePath : work) is { } refusal)
        {
            reason = ArchiveRefused + refusal;
            return null;
        }

        if (!Directory.Exists(work))
        {
            reason = NoExtractFolder;
            return null;
        }

        var folder = Directory.EnumerateDirectories(work).Order(StringComparer.Ordinal).FirstOrDefault();
        if (folder is null)
        {
            reason = NoDataFolder;
            return null;
        }

        if (!Validate(folder))
        {
            reason = NotValidated;
            return null;
        }

        reason = string.Empty;
        return folder;
    }

    /// <summary>Removes every file and folder of the export folder.</summary>
    public static void ExportFile_ClearDirectory()
    {
        if (_cachePath.Length == 0)
        {
            return;
        }

        try
        {
            var dir = new DirectoryInfo(ExportPath);
            foreach (var file in dir.EnumerateFiles())
            {
                file.Delete();
            }

            foreach (var sub in dir.EnumerateDirectories())
            {
                sub.Delete(recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
        }
    }

    /// <summary>
    /// Copies an archive or GEDCOM file into the import folder under its own name, replacing one of that name; false for an empty
    /// path or a missing file. The copy is renamed into place, so the import folder never offers half a file.
    /// </summary>
    public static bool CopyToImportDirectory(string? src_file_path)
    {
        if (string.IsNullOrEmpty(src_file_path) || !File.Exists(src_file_path) || _cachePath.Length == 0)
        {
            return false;
        }

        // The offering looks for exact extensions; a name picked as "X.KCZ" is kept as "X.kcz".
        var name = IsImportable(src_file_path) ? ImportName(src_file_path) : Path.GetFileNameWithoutExtension(src_file_path) + ArchiveExtension;
        var target = Path.Combine(ImportPath, name);
        try
        {
            File.Copy(src_file_path, target + PartSuffix, overwrite: true);
            File.Move(target + PartSuffix, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
            TryDeleteFile(target + PartSuffix);
            return false;
        }
    }

    /// <summary>The first archive or GEDCOM file waiting in the import folder, by name, or null.</summary>
    public static string? GetImportedFile()
    {
        if (_cachePath.Length == 0)
        {
            return null;
        }

        return Directory.EnumerateFiles(ImportPath)
            .Where(f => ImportExtensions.Contains(Path.GetExtension(f), StringComparer.Ordinal))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>
    /// Puts a file into the inbox for the next scan (a second start of the app, a drop, the command line). It is
    /// copied beside the inbox first and moved in whole, so a scan never takes half a file; a name already waiting
    /// there gets "(2)", "(3)" and so on.
    /// </summary>
    public static bool PutInInbox(string file_path)
    {
        if (_persistentPath.Length == 0 || !File.Exists(file_path))
        {
            return false;
        }

        var staging = InboxPath + PartSuffix;
        var temp = Path.Combine(staging, Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(InboxPath);
            Directory.CreateDirectory(staging);
            File.Copy(file_path, temp);

            // The app's own ways in take a file whatever the case of its extension; the scan wants it exact.
            var name = ImportName(file_path);

            var target = Path.Combine(InboxPath, name);
            for (var n = 2; File.Exists(target); n++)
            {
                target = Path.Combine(InboxPath, $"{Path.GetFileNameWithoutExtension(name)}({n}){Path.GetExtension(name)}");
            }

            File.Move(temp, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
            TryDeleteFile(temp);
            return false;
        }
    }

    /// <summary>
    /// Empties the inbox: each file with exactly one of the import extensions (".kcz", ".ged", ".gdz") goes to the
    /// import folder, everything else is only deleted. True when at least one archive is now waiting.
    /// </summary>
    public static bool TakeInbox()
    {
        var taken = false;
        if (_persistentPath.Length == 0 || !Directory.Exists(InboxPath))
        {
            return false;
        }

        foreach (var file in Directory.GetFiles(InboxPath).Order(StringComparer.Ordinal))
        {
            Log.Info("Imported file:" + file);
            if (ImportExtensions.Contains(Path.GetExtension(file), StringComparer.Ordinal) && CopyToImportDirectory(file))
            {
                taken = true;
            }

            TryDeleteFile(file);
        }

        return taken;
    }

    /// <summary>
    /// Adds the tree of an archive as a new data folder, not opened; null when the archive is missing, refused, holds
    /// no folder or no readable tree. Whatever it held, nothing is written outside the work folder until the tree
    /// inside has been judged whole, and the new folder appears in the base folder only complete.
    /// </summary>
    public static UserDataScript? ImportFile(string kcz_file_path)
    {
        if (!File.Exists(kcz_file_path))
        {
            Log.Info("Imported file not exist.");
            return null;
        }

        Discover();
        if (BasePath.Length == 0)
        {
            return null;
        }

        try
        {
            var work = CreateImportTemporaryDirectory();
            Log.Info("Import temporary directory : " + work);
            if (UnpackTree(kcz_file_path, work, out var reason) is not { } folder)
            {
                Log.Info(reason);
                return null;
            }

            return AddImported(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Import failed: " + e.Message);
            return null;
        }
        finally
        {
            DeleteImportTemporaryDirectory();
        }
    }

    private static UserDataScript? AddImported(string folder)
    {
        var size = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        if (new DriveInfo(BasePath).AvailableFreeSpace - size < Limits.MinFreeBytes)
        {
            Log.Info("Archive refused: too little room left on the disk of " + BasePath);
            return null;
        }

        var target = NewTreePath(BasePath, Path.GetFileName(folder));
        var copying = Path.Combine(BasePath, ImportingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            CopyAndReplace(folder, copying);
            Directory.Move(copying, target);
        }
        finally
        {
            DeleteDirectory(copying);
        }

        return Create(target, string.Empty, auto_load: false);
    }

    /// <summary>A fresh, empty import work folder.</summary>
    private static string CreateImportTemporaryDirectory()
    {
        DeleteImportTemporaryDirectory();
        return Directory.CreateDirectory(ImportWorkPath).FullName;
    }

    private static void DeleteImportTemporaryDirectory()
    {
        try
        {
            if (Directory.Exists(ImportWorkPath))
            {
                Directory.Delete(ImportWorkPath, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
        }
    }

    private static void AddFolder(ZipArchive zip, string dir, string prefix, bool root = false)
    {
        var info = new DirectoryInfo(dir);
        var empty = true;
        foreach (var file in info.EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            empty = false;

            // A link in a data folder was put there by hand; what it points at is no part of the tree. A temporary tree
            // file beside a tree file is a save in progress (or one cut short), not yet the tree.
            if (file.LinkTarget is not null || (root && file.Name == NodeFileTemp && File.Exists(Path.Combine(dir, NodeFile))))
            {
                continue;
            }

            zip.CreateEntryFromFile(file.FullName, prefix + file.Name, CompressionFor(file.Name));
        }

        foreach (var sub in info.EnumerateDirectories().OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            empty = false;
            if (sub.LinkTarget is null)
            {
                AddFolder(zip, sub.FullName, prefix + sub.Name + "/");
            }
        }

        if (empty)
        {
            zip.CreateEntry(prefix);
        }
    }

    /// <summary>
    /// Pictures are compressed already and deflating them again gains nothing but time (two hundredths of the export's
    /// size, nine tenths of its time): they are stored; everything else is deflated at the highest level.
    /// </summary>
    private static CompressionLevel CompressionFor(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".jpg" or ".jpeg" or ".png" ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize;

    private static string Folder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
        }

        return path;
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
        }
    }
}
