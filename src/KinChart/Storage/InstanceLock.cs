namespace KinChart.Storage;

/// <summary>
/// Held by the one running copy of the app that may write the trees: an exclusive lock on a file beside the base
/// folder, released by the system when the process ends, however it ends.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string LockFileName = "kcd.lock";

    private readonly FileStream _stream;

    private InstanceLock(FileStream stream) => _stream = stream;

    // What the runtime reports on Linux when another process holds the lock (EWOULDBLOCK).
    private const int HeldElsewhere = 11;

    /// <summary>
    /// The lock, or null when another running copy holds it. A folder that cannot be made and a lock file that cannot
    /// be opened throw as the system reported them (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>):
    /// they are no sign of another copy.
    /// </summary>
    public static InstanceLock? TryAcquire(string persistentDataPath)
    {
        Directory.CreateDirectory(persistentDataPath);
        var path = Path.Combine(persistentDataPath, LockFileName);
        try
        {
            // On Unix an unshared open takes an advisory whole-file lock that other copies see.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(stream);
        }
        catch (IOException e) when (e.HResult == HeldElsewhere)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
