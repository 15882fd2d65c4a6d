namespace Klono.Platform;

/// <summary>
/// One game process per data folder: the first takes an exclusive lock on prefs.lock (released by
/// the system when the process ends, however it ends); a second process is refused. Stores
/// opened on the same folder within one process share the lock.
/// </summary>
internal sealed class DataFolderLock
{
    public const string FileName = "prefs.lock";
    private static readonly Dictionary<string, DataFolderLock> Held = new(StringComparer.Ordinal);

    private readonly string folder;
    private readonly FileStream file;
    private int users;

    private DataFolderLock(string folder, FileStream file)
    {
        this.folder = folder;
        this.file = file;
    }

    /// <summary>
    /// The lock on <paramref name="folder"/>; null with <paramref name="heldElsewhere"/> when another
    /// process holds it, null with <paramref name="problem"/> when the lock file cannot be opened
    /// (then nobody can tell whether another process writes there, so nothing is saved).
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere, out Exception? problem)
    {
        heldElsewhere = false;
        problem = null;
        lock (Held)
        {
            if (!Held.TryGetValue(folder, out var held))
            {
                FileStream file;
                try
                {
                    // An exclusive share is an exclusive lock of the file on every system .NET runs on.
                    file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException e)
                {
                    heldElsewhere = IsSharingViolation(e);
                    if (!heldElsewhere) problem = e;
                    return null;
                }
                catch (UnauthorizedAccessException e)
                {
                    problem = e;
                    return null;
                }
                held = new DataFolderLock(folder, file);
                Held.Add(folder, held);
            }
            held.users++;
            return held;
        }
    }

    // EWOULDBLOCK on Unix; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Release()
    {
        lock (Held)
        {
            if (--users > 0) return;
            Held.Remove(folder);
            file.Dispose();
        }
    }
}
