using KinChart.Gedcom;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>
/// The tree a command reads, as a tree folder: a folder given by its path, a stored tree given by its name, or the tree
/// of an archive (".kcz") or GEDCOM file (".ged", ".gdz") taken into a work folder of its own, which goes with it.
/// Nothing given is changed: an interrupted save's temporary file is read where it lies, not moved.
/// </summary>
internal sealed class TreeSource : IDisposable
{
    private readonly string? _work;

    private TreeSource(string folder, string? work, string? note)
    {
        Folder = folder;
        _work = work;
        Note = note;
        TreeFile = UserDataScript.TreeFileToRead(folder)
            ?? throw CommandException.Input($"{CommandLine.Quote(folder)} holds no readable tree file ({UserDataScript.NodeFile})");
    }

    /// <summary>The tree folder; its name is the tree's name.</summary>
    public string Folder { get; }

    public string Name => Path.GetFileName(Path.TrimEndingDirectorySeparator(Folder));

    /// <summary>The file a reading takes: the tree file, or the complete temporary file of an interrupted save.</summary>
    public string TreeFile { get; }

    /// <summary>Whether the folder is the source's own work, which may be moved instead of copied.</summary>
    public bool IsWork => _work is not null;

    /// <summary>What taking the tree in had to say (a GEDCOM import's summary), or null.</summary>
    public string? Note { get; }

    /// <summary>The format a path names by its extension, in any case; null for a name without one.</summary>
    public static TreeFormat? FormatOf(string path) => Path.GetExtension(Path.TrimEndingDirectorySeparator(path)).ToLowerInvariant() switch
    {
        "" => TreeFormat.Folder,
        UserDataScript.ArchiveExtension => TreeFormat.Archive,
        ".ged" => TreeFormat.Gedcom,
        ".gdz" => TreeFormat.Gedzip,
        _ => null,
    };

    /// <summary>
    /// Opens <paramref name="given"/>: an archive or GEDCOM file is taken in below <paramref name="workParent"/> (the
    /// system's temporary folder when null), in a folder the app never lists as a tree.
    /// </summary>
    public static TreeSource Open(string given, CommandContext context, string? workParent = null)
    {
        if (Directory.Exists(given))
        {
            return new TreeSource(Path.GetFullPath(given), null, null);
        }

        var format = FormatOf(given);
        if (format is TreeFormat.Archive or TreeFormat.Gedcom or TreeFormat.Gedzip)
        {
            if (!File.Exists(given))
            {
                throw CommandException.Input($"{CommandLine.Quote(given)}: no such file");
            }

            return TakeIn(given, format.Value, context, workParent ?? Path.GetTempPath());
        }

        if (File.Exists(given) || format is null)
        {
            throw CommandException.Usage($"{CommandLine.Quote(given)} is not a tree folder, .kcz, .ged or .gdz by its name");
        }

        // A bare name is a stored tree's.
        var stored = Path.Combine(context.TreesFolder, given);
        if (given.IndexOfAny(['/', Path.DirectorySeparatorChar]) < 0 && given is not ("." or "..") && Directory.Exists(stored))
        {
            return new TreeSource(stored, null, null);
        }

        throw CommandException.Input($"{CommandLine.Quote(given)}: no such file, folder or stored tree ({CommandLine.Program} list shows the trees)");
    }

    private static TreeSource TakeIn(string file, TreeFormat format, CommandContext context, string workParent)
    {
        Directory.CreateDirectory(workParent);
        var work = Path.Combine(workParent, UserDataScript.ImportingPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            if (format == TreeFormat.Archive)
            {
                var folder = UserDataScript.UnpackTree(file, work, out var reason)
                    ?? throw CommandException.Input($"{CommandLine.Quote(file)}: {ArchiveRefusal(reason)}");
                return new TreeSource(folder, work, null);
            }

            var name = UserDataScript.CleanName(Path.GetFileNameWithoutExtension(file));
            var target = Path.Combine(work, name.Length == 0 ? UserDataScript.FallbackName : name);
            var report = GedcomImport.ImportFile(file, target, cancel: context.Cancel);
            return new TreeSource(target, work, report.Summary);
        }
        catch (GedcomFormatException e)
        {
            Delete(work);
            throw CommandException.Input($"{CommandLine.Quote(file)}: {e.Message}");
        }
        catch
        {
            Delete(work);
            throw;
        }
    }

    /// <summary>The unpacking's reason as a user reads it.</summary>
    private static string ArchiveRefusal(string reason) => reason switch
    {
        UserDataScript.NoDataFolder => "the archive holds no tree folder",
        UserDataScript.NotValidated => "the archive's tree folder holds no readable tree file",
        _ when reason.StartsWith(UserDataScript.ArchiveRefused, StringComparison.Ordinal) => "the archive is refused: " + reason[UserDataScript.ArchiveRefused.Length..],
        _ => reason,
    };

    public void Dispose()
    {
        if (_work is not null)
        {
            Delete(_work);
        }
    }

    private static void Delete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Info(e.Message);
        }
    }
}

/// <summary>The forms a tree takes on the disk, told apart by the name's extension.</summary>
public enum TreeFormat
{
    Folder,
    Archive,
    Gedcom,
    Gedzip,
}
