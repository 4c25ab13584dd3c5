using System.IO.Compression;
using System.IO.Hashing;

namespace KinChart.Storage;

/// <summary>What an archive may unpack to: how many entries, how many bytes, and how much room it must leave on the disk.</summary>
public sealed record ArchiveLimits(int MaxEntries, long MaxUnpackedBytes, long MinFreeBytes)
{
    public static ArchiveLimits Default { get; } = new(100_000, 2L << 30, 256L << 20);
}

/// <summary>
/// Unpacks an archive that came from outside into a fresh work folder. Every entry is judged before anything is
/// written: a name that is absolute, steps out through "..", cleans to nothing, or stands for a link or a device
/// refuses the whole archive, and so do too many entries or declared sizes that would fill the disk. The sizes are
/// counted again while writing and each entry's checksum compared, since an archive's directory can lie. A refusal
/// leaves the work folder to be removed.
/// </summary>
internal static class ArchiveUnpacker
{
    private const int UnixTypeMask = 0xF000;
    private const int UnixRegular = 0x8000;
    private const int UnixDirectory = 0x4000;
    private const int UnixLink = 0xA000;

    /// <summary>Null when the archive unpacked whole into <paramref name="workDir"/>; otherwise why it was refused.</summary>
    public static string? Unpack(string archivePath, string workDir, ArchiveLimits limits, params string[] disks)
    {
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            var plan = Plan(archive, workDir, limits, disks, out var refusal);
            return refusal ?? Write(plan, limits);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException
            or ArgumentException)
        {
            return "unreadable archive: " + e.Message;
        }
    }

    private static List<(ZipArchiveEntry Entry, string Target, bool IsFolder)> Plan(ZipArchive archive, string workDir,
        ArchiveLimits limits, string[] disks, out string? refusal)
    {
        var plan = new List<(ZipArchiveEntry, string, bool)>();
        refusal = null;
        var entries = archive.Entries;
        if (entries.Count > limits.MaxEntries)
        {
            refusal = $"more than {limits.MaxEntries} entries ({entries.Count})";
            return plan;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(workDir)) + Path.DirectorySeparatorChar;
        long declared = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            var type = (entry.ExternalAttributes >> 16) & UnixTypeMask;
            refusal = type switch
            {
                UnixLink => "symbolic link: " + name,
                0 or UnixRegular or UnixDirectory => CheckName(name),
                _ => "special file: " + name,
            };
            if (refusal is not null)
            {
                return plan;
            }

            var parts = Parts(name);
            var target = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
            if (!target.StartsWith(root, StringComparison.Ordinal))
            {
                refusal = "outside the work folder: " + name;
                return plan;
            }

            declared += entry.Length;
            if (declared > limits.MaxUnpackedBytes)
            {
                refusal = $"unpacks to more than {limits.MaxUnpackedBytes} bytes";
                return plan;
            }

            plan.Add((entry, target, name.EndsWith('/') || name.EndsWith('\\')));
        }

        foreach (var disk in disks)
        {
            var free = new DriveInfo(disk).AvailableFreeSpace;
            if (free - declared < limits.MinFreeBytes)
            {
                refusal = $"would leave less than {limits.MinFreeBytes} bytes free on the disk of {disk}";
                return plan;
            }
        }

        return plan;
    }

    private static string? CheckName(string name)
    {
        var unified = name.Replace('\\', '/');
        if (unified.StartsWith('/') || (unified.Length >= 2 && unified[1] == ':' && char.IsAsciiLetter(unified[0])))
        {
            return "absolute path: " + name;
        }

        var parts = Parts(name);
        if (parts.Length == 0)
        {
            return "empty name: " + name;
        }

        foreach (var part in parts)
        {
            if (part == "..")
            {
                return "parent folder: " + name;
            }

            if (part.Any(char.IsControl))
            {
                return "control character in name: " + name;
            }
        }

        return null;
    }

    private static string[] Parts(string name) =>
        name.Replace('\\', '/').Split('/').Where(p => p.Length > 0 && p != ".").ToArray();

    private static string? Write(List<(ZipArchiveEntry Entry, string Target, bool IsFolder)> plan, ArchiveLimits limits)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        foreach (var (entry, target, isFolder) in plan)
        {
            if (isFolder)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            long written = 0;
            var crc = new Crc32();
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                written += read;
                total += read;
                if (written > entry.Length)
                {
                    return "entry larger than it declares: " + entry.FullName;
                }

                if (total > limits.MaxUnpackedBytes)
                {
                    return $"unpacks to more than {limits.MaxUnpackedBytes} bytes";
                }

                crc.Append(buffer.AsSpan(0, read));
                output.Write(buffer, 0, read);
            }

            // The reader stops at the declared size: an entry that holds more only shows in its checksum.
            if (written != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
            {
                return "entry does not match the size or checksum it declares: " + entry.FullName;
            }
        }

        return null;
    }
}
