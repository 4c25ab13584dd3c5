using KinChart.Localization;
using KinChart.Storage;

namespace KinChart.Platform;

/// <summary>
/// Start-up's hold on the data folder: the instance lock, or word that another copy holds it, or what stopped it (a
/// folder that cannot be made, a lock file that cannot be opened), kept as a message for the user instead of an
/// exception that would end the app unexplained.
/// </summary>
public sealed class DataFolderStart
{
    private DataFolderStart(InstanceLock? held, string? failedPath, string reason)
    {
        Lock = held;
        FailedPath = failedPath;
        Reason = reason;
    }

    /// <summary>The lock this copy holds while it runs; null when another copy holds it or start-up failed.</summary>
    public InstanceLock? Lock { get; }

    public bool Failed => FailedPath is not null;

    public bool AlreadyRunning => Lock is null && !Failed;

    /// <summary>The folder or file that could not be used; null when nothing failed.</summary>
    public string? FailedPath { get; }

    /// <summary>The system's reason, as it gave it.</summary>
    public string Reason { get; }

    public static string Heading => LocalizeText.GetText("DataFolderFailed");

    /// <summary>The folder or file on one line, the reason on the next.</summary>
    public string Detail => $"{FailedPath}\n{Reason}";

    public static string Hint => LocalizeText.GetText("DataFolderFailedHint");

    /// <summary>Makes the data folder and takes the lock in it; never throws for what the system refuses.</summary>
    public static DataFolderStart Open(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        try
        {
            Directory.CreateDirectory(persistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(persistentDataPath, e);
        }

        try
        {
            return new DataFolderStart(InstanceLock.TryAcquire(persistentDataPath), null, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(Path.Combine(persistentDataPath, InstanceLock.LockFileName), e);
        }
    }

    private static DataFolderStart Fail(string path, Exception e)
    {
        Log.Info($"The process failed: {e}");
        return new DataFolderStart(null, path, e.Message);
    }
}
