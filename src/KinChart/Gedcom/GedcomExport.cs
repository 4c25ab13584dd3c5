using System.IO.Compression;
using System.Text;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Gedcom;

/// <summary>
/// A tree folder out as GEDCOM: a ".ged" file, or a GEDZIP archive (".gdz") that also carries the face pictures as
/// the persons' media. The file is written under a temporary name beside its place and renamed over it when
/// complete, so a good file there is never replaced by half of one.
/// </summary>
public static class GedcomExport
{
    /// <summary>Reads the tree of <paramref name="folder"/> by the rules of loading; throws when it has no readable tree file.</summary>
    public static TreeData ReadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = UserDataScript.TreeFileToRead(folder)
            ?? throw new FileNotFoundException($"\"{folder}\" holds no tree file.", System.IO.Path.Combine(folder, UserDataScript.NodeFile));
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return TreeData.ReadTreeText(reader);
    }

    /// <summary>
    /// Writes the tree of <paramref name="folder"/> to <paramref name="output"/>: a GEDZIP archive when its extension
    /// is ".gdz", else a GEDCOM file. Returns the number of persons written.
    /// </summary>
    public static int ExportFolder(string folder, string output, GedcomVersion version, Action<int>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(output);
        var tree = ReadFolder(folder);
        cancel.ThrowIfCancellationRequested();
        var zip = System.IO.Path.GetExtension(output).Equals(".gdz", StringComparison.OrdinalIgnoreCase);
        var faceDir = System.IO.Path.Combine(folder, UserDataScript.FaceDir);
        var faces = new Dictionary<TreePerson, string>(ReferenceEqualityComparer.Instance);
        if (zip)
        {
            foreach (var p in tree.Persons)
            {
                var file = System.IO.Path.Combine(faceDir, p.Guid + ".jpg");
                if (File.Exists(file))
                {
                    faces[p] = file;
                }
            }
        }

        var text = GedcomWriter.Write(tree, version, p => faces.ContainsKey(p) ? $"{UserDataScript.FaceDir}/{p.Guid}.jpg" : null);
        progress?.Invoke(tree.Persons.Count);
        cancel.ThrowIfCancellationRequested();

        var full = System.IO.Path.GetFullPath(output);
        var dir = System.IO.Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + ".tmp-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // 7.0 files open with a byte order mark; 5.5.1 readers of old do not expect one, and CHAR says UTF-8.
                var encoding = new UTF8Encoding(version == GedcomVersion.V70);
                if (zip)
                {
                    using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
                    var entry = archive.CreateEntry(GedcomImport.ZipEntry, CompressionLevel.Optimal);
                    using (var w = new StreamWriter(entry.Open(), encoding))
                    {
                        w.Write(text);
                    }

                    foreach (var (p, file) in faces)
                    {
                        cancel.ThrowIfCancellationRequested();
                        archive.CreateEntryFromFile(file, $"{UserDataScript.FaceDir}/{p.Guid}.jpg", CompressionLevel.NoCompression);
                    }
                }
                else
                {
                    using var w = new StreamWriter(stream, encoding, 1 << 16, leaveOpen: true);
                    w.Write(text);
                }

                stream.Flush(flushToDisk: true);
            }

            cancel.ThrowIfCancellationRequested();
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info(e.Message);
            }

            throw;
        }

        return tree.Persons.Count;
    }
}
