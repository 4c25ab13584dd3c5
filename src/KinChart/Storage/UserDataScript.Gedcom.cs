using KinChart.Gedcom;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>
/// GEDCOM files take the archives' way in (inbox, import folder, the question) and out (export folder, share); the
/// reading and writing themselves are the GEDCOM library's.
/// </summary>
public sealed partial class UserDataScript
{
    /// <summary>The extensions the import folder offers, as they are kept there.</summary>
    public static readonly string[] ImportExtensions = [ArchiveExtension, ".ged", ".gdz"];

    /// <summary>Whether the app's ways in take this file, by its extension in any case.</summary>
    public static bool IsImportable(string path) => ImportExtension(path) is not null;

    /// <summary>Whether a file waiting in the import folder is read as GEDCOM rather than unpacked as an archive.</summary>
    public static bool IsGedcomImport(string path) => ImportExtension(path) is { } ext && ext != ArchiveExtension;

    /// <summary>
    /// Where the tree of an arriving GEDCOM file goes: a free folder in the base folder named after the file; null
    /// while storage is unconfigured.
    /// </summary>
    public static string? NewImportPath(string file_path)
    {
        Discover();
        return BasePath.Length == 0 ? null : NewTreePath(BasePath, System.IO.Path.GetFileNameWithoutExtension(file_path));
    }

    /// <summary>
    /// Writes this folder's tree as GEDCOM into the export folder, a GEDZIP with the faces when <paramref name="zip"/>;
    /// its path, or null when it could not be written.
    /// </summary>
    public string? ExportGedcom(GedcomVersion version, bool zip)
    {
        if (_cachePath.Length == 0)
        {
            return null;
        }

        var path = System.IO.Path.Combine(ExportPath, Name + (zip ? ".gdz" : ".ged"));
        try
        {
            GedcomExport.ExportFolder(PathDir, path, version);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info("GEDCOM export failed: " + e.Message);
            return null;
        }
    }

    /// <summary>The extension as the import folder keeps it ("X.GED" waits as "X.ged"), or null for a file not taken.</summary>
    private static string? ImportExtension(string path)
    {
        var ext = System.IO.Path.GetExtension(path);
        return Array.Find(ImportExtensions, e => e.Equals(ext, StringComparison.OrdinalIgnoreCase));
    }

    private static string ImportName(string path) =>
        ImportExtension(path) is { } ext ? System.IO.Path.GetFileNameWithoutExtension(path) + ext : System.IO.Path.GetFileName(path);
}
