namespace KinChart.Storage;

/// <summary>
/// Writes a picture through a temporary file beside it and a rename, so the path holds either its old content or the
/// whole new picture: a disk that fills during the write leaves nothing half-written behind.
/// </summary>
public static class PictureFile
{
    public const string TempSuffix = ".part";

    /// <summary>How a file is opened for writing; tests put a full disk here.</summary>
    public static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);

    /// <summary>
    /// Fills a temporary file with <paramref name="fill"/>, flushes it to the disk and renames it to
    /// <paramref name="path"/>. On failure the temporary file is removed and the exception goes to the caller.
    /// </summary>
    public static void Write(string path, Action<Stream> fill, Func<string, Stream>? open = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fill);
        var temp = path + TempSuffix;
        try
        {
            using (var stream = (open ?? OpenFile)(temp))
            {
                fill(stream);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KinChart.Platform.Log.Warning("PictureFile: " + e.Message);
        }
    }
}
