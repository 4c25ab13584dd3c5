using System.IO.Compression;
using System.Text;
using KinChart.Platform;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Gedcom;

/// <summary>
/// A GEDCOM file (".ged") or GEDZIP archive (".gdz") into a new tree folder: the tree file, the face pictures the
/// file names, the file itself as "original.ged" and the import report. The folder is written beside its place under
/// a temporary name and renamed into place only when complete, so a failed or cancelled import leaves nothing.
/// </summary>
public static class GedcomImport
{
    /// <summary>The GEDCOM file inside a GEDZIP archive.</summary>
    public const string ZipEntry = "gedcom.ged";

    /// <summary>Larger files are no GEDCOM anyone has; refusing them keeps a mistaken choice from filling the memory.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>A picture larger than this is not taken for a face.</summary>
    public const long MaxPictureBytes = 64L << 20;

    private static readonly UTF8Encoding Utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Whether the path names a file this import reads, by its extension.</summary>
    public static bool IsGedcomPath(string path) =>
        System.IO.Path.GetExtension(path).ToLowerInvariant() is ".ged" or ".gdz";

    /// <summary>Reads a file's bytes into a tree; for tests and for callers that hold the bytes already.</summary>
    public static (TreeData Tree, GedcomReport Report, Dictionary<int, List<string>> Faces) Read(
        byte[] bytes, Action<int>? personsRead = null, CancellationToken cancel = default)
    {
        var doc = GedcomReader.Read(bytes, personsRead, cancel);
        var report = new GedcomReport();
        var faces = new Dictionary<int, List<string>>();
        var tree = GedcomMapper.Map(doc, report, faces, null, cancel);
        if (tree.Persons.Count == 0)
        {
            throw new GedcomFormatException("The file holds no persons.");
        }

        return (tree, report, faces);
    }

    /// <summary>
    /// Imports <paramref name="source"/> into the new folder <paramref name="target"/>, which must not exist yet.
    /// Throws <see cref="GedcomFormatException"/> for a file that cannot be read, with the line and the reason.
    /// </summary>
    public static GedcomReport ImportFile(string source, string target, Action<int>? personsRead = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (Directory.Exists(target) || File.Exists(target))
        {
            throw new IOException($"\"{target}\" exists already.");
        }

        if (new FileInfo(source).Length > MaxFileBytes)
        {
            throw new GedcomFormatException("The file is too large to be a family tree.");
        }

        using var media = MediaSource.Open(source);
        var bytes = media.GedcomBytes;
        var (tree, report, faces) = Read(bytes, personsRead, cancel);

        var parent = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target)) ?? ".";
        Directory.CreateDirectory(parent);
        // Named as the archive import names its copies, so a folder left by a killed import is never listed as a tree.
        var work = System.IO.Path.Combine(parent, UserDataScript.ImportingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            var faceDir = System.IO.Path.Combine(work, UserDataScript.FaceDir);
            Directory.CreateDirectory(faceDir);
            foreach (var (guid, files) in faces)
            {
                cancel.ThrowIfCancellationRequested();
                WriteFace(media, files, System.IO.Path.Combine(faceDir, guid + ".jpg"), report);
            }

            File.WriteAllBytes(System.IO.Path.Combine(work, GedcomReport.OriginalName), bytes);
            File.WriteAllText(System.IO.Path.Combine(work, GedcomReport.FileName), report.ToText(), new UTF8Encoding(false));
            TreePlacement.PlaceApart(tree);
            WriteTreeFile(System.IO.Path.Combine(work, UserDataScript.NodeFile), tree.ToTreeText());
            cancel.ThrowIfCancellationRequested();
            Directory.Move(work, target);
        }
        catch
        {
            TryDelete(work);
            throw;
        }

        Log.Info($"GEDCOM import: {report.Summary}");
        return report;
    }

    internal static void WriteTreeFile(string path, string text)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        using (var writer = new StreamWriter(stream, Utf8WithBom, 1 << 16, leaveOpen: true))
        {
            writer.Write(text);
        }

        stream.Flush(flushToDisk: true);
    }

    private static void WriteFace(MediaSource media, List<string> files, string path, GedcomReport report)
    {
        foreach (var file in files)
        {
            var bytes = media.Picture(file);
            if (bytes is null)
            {
                continue;
            }

            // The face file is a JPEG; other pictures are turned into one, and anything that is no picture is left.
            if (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
            {
                File.WriteAllBytes(path, bytes);
                return;
            }

            // Decode throws for bytes no codec claims rather than giving null; ask for the codec first.
            using var encoded = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(encoded);
            using var bitmap = codec is null ? null : SKBitmap.Decode(codec);
            if (bitmap is null)
            {
                report.Warn(0, $"\"{file}\" is not a picture that can be read; no face taken from it.");
                continue;
            }

            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
            File.WriteAllBytes(path, data.ToArray());
            return;
        }

        report.Lose("pictures not found");
    }

    internal static void TryDelete(string dir)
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
            Log.Info(e.Message);
        }
    }

    /// <summary>The GEDCOM text and its media: a ".ged" with the files beside it, or a GEDZIP archive.</summary>
    private sealed class MediaSource : IDisposable
    {
        private readonly string _folder;
        private readonly ZipArchive? _zip;

        private MediaSource(string folder, ZipArchive? zip, byte[] gedcom)
        {
            _folder = folder;
            _zip = zip;
            GedcomBytes = gedcom;
        }

        public byte[] GedcomBytes { get; }

        public static MediaSource Open(string source)
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(source)) ?? ".";
            if (!System.IO.Path.GetExtension(source).Equals(".gdz", StringComparison.OrdinalIgnoreCase))
            {
                return new MediaSource(folder, null, File.ReadAllBytes(source));
            }

            ZipArchive zip;
            try
            {
                zip = ZipFile.OpenRead(source);
            }
            catch (InvalidDataException e)
            {
                throw new GedcomFormatException("The GEDZIP archive cannot be read: " + e.Message, e);
            }

            try
            {
                var entry = zip.GetEntry(ZipEntry)
                    ?? zip.Entries.FirstOrDefault(e => e.FullName.EndsWith(".ged", StringComparison.OrdinalIgnoreCase) && !e.FullName.Contains('/'))
                    ?? throw new GedcomFormatException($"The GEDZIP archive holds no \"{ZipEntry}\".");
                if (entry.Length > MaxFileBytes)
                {
                    throw new GedcomFormatException("The file is too large to be a family tree.");
                }

                return new MediaSource(folder, zip, ReadEntry(entry, MaxFileBytes));
            }
            catch
            {
                zip.Dispose();
                throw;
            }
        }

        /// <summary>
        /// The picture a FILE names: inside the archive, else beside the file by its path, else by its bare name
        /// beside the file (for the absolute paths of another machine, "C:\Photos\x.jpg"); null when none is found.
        /// </summary>
        public byte[]? Picture(string file)
        {
            var path = file.Replace('\\', '/');
            if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                path = Uri.UnescapeDataString(path[7..]);
            }

            if (_zip is not null)
            {
                var entry = _zip.GetEntry(path.TrimStart('/'));
                return entry is null || entry.Length > MaxPictureBytes ? null : ReadEntry(entry, MaxPictureBytes);
            }

            var name = System.IO.Path.GetFileName(path);
            var relative = path.Length > 1 && path[1] == ':' ? null : path;
            foreach (var candidate in (ReadOnlySpan<string?>)[relative is null ? null : System.IO.Path.Combine(_folder, relative), System.IO.Path.Combine(_folder, name)])
            {
                if (candidate is not null && name.Length > 0 && File.Exists(candidate) && new FileInfo(candidate).Length <= MaxPictureBytes)
                {
                    return File.ReadAllBytes(candidate);
                }
            }

            return null;
        }

        public void Dispose() => _zip?.Dispose();

        private static byte[] ReadEntry(ZipArchiveEntry entry, long limit)
        {
            // The declared length can lie; the read stops at the limit whatever it says.
            using var s = entry.Open();
            using var m = new MemoryStream();
            var buffer = new byte[1 << 16];
            int n;
            while ((n = s.Read(buffer)) > 0)
            {
                if (m.Length + n > limit)
                {
                    throw new GedcomFormatException("An entry of the GEDZIP archive is larger than it may be.");
                }

                m.Write(buffer, 0, n);
            }

            return m.ToArray();
        }
    }
}
