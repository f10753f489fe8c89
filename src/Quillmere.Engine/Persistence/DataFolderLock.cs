namespace Quillmere.Engine;

public enum DataFolderLockResult
{
    Acquired,
    /// <summary>Another process holds the folder.</summary>
    InUse,
    /// <summary>The lock file cannot be made at all (no permission, a folder in its way).</summary>
    Failed,
}

/// <summary>
/// One data folder, one game: an exclusively opened lock file held for the life of the process. The
/// system lets go of it when the process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private FileStream? stream;

    private DataFolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    public bool IsHeld => stream is not null;

    /// <summary>
    /// Takes the lock at <paramref name="lockFile"/>. On anything but <see cref="DataFolderLockResult.Acquired"/>
    /// <paramref name="error"/> is one line saying why.
    /// </summary>
    public static DataFolderLockResult TryAcquire(string lockFile, out DataFolderLock? held, out string? error)
    {
        held = null;
        error = null;
        try
        {
            var stream = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            held = new DataFolderLock(lockFile, stream);
            return DataFolderLockResult.Acquired;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsHeldElsewhere(e))
            {
                error = "the data folder is in use by another running game (" + lockFile + " is locked)";
                return DataFolderLockResult.InUse;
            }
            error = "cannot lock the data folder with " + lockFile + ": " + DataPaths.OneLine(e.Message);
            return DataFolderLockResult.Failed;
        }
    }

    // The system's "would block" (EAGAIN on Linux, EWOULDBLOCK on macOS) or a Windows sharing or lock violation.
    private static bool IsHeldElsewhere(Exception e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
