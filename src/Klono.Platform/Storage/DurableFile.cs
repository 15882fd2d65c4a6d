using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Klono.Platform;

/// <summary>
/// Replaces a file so that a kill or power cut leaves either the old or the new content:
/// write a temporary file beside it, sync it, rename it over the old one, sync the folder.
/// </summary>
internal static class DurableFile
{
    private const int EINVAL = 22;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through the temporary file
    /// <paramref name="tempPath"/>; the old file, if any, becomes <paramref name="backupPath"/>.
    /// A backup that cannot be replaced does not stop the write: it returns false and the old file
    /// is simply replaced.
    /// </summary>
    public static bool Replace(string path, byte[] bytes, string backupPath, string tempPath, IDiskSync? disk = null)
    {
        disk ??= Os.Instance;
        try
        {
            using (var stream = OpenTemporary(ref tempPath))
            {
                stream.Write(bytes);
                disk.Flush(stream);
            }
            bool backedUp = SwapIn(tempPath, path, backupPath);
            disk.SyncFolder(Path.GetDirectoryName(path)!);
            return backedUp;
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static FileStream OpenTemporary(ref string tempPath)
    {
        try
        {
            return new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something left under that name (a folder, a file we may not replace) must not
            // block saving: take a name nobody has used.
            tempPath = $"{tempPath}.{Guid.NewGuid():N}.tmp";
            return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>Renames the written file over the old one, which becomes the backup where it can; false when it could not.</summary>
    private static bool SwapIn(string tempPath, string path, string backupPath)
    {
        if (!File.Exists(path))
        {
            File.Move(tempPath, path, overwrite: true);
            return true;
        }
        try
        {
            // On Unix File.Replace hard-links the old file to the backup name and then renames the
            // temporary file over it, so the main file is never missing and nothing is copied.
            File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most likely the backup name is taken by something that cannot be removed; the
            // rename alone still swaps the files in one step.
            File.Move(tempPath, path, overwrite: true);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next start clears it.
        }
    }

    /// <summary>
    /// Writes a secret durably: the temporary file is readable and writable by the owner only from
    /// the moment it exists, and the rename keeps that.
    /// </summary>
    public static void ReplacePrivate(string path, byte[] bytes, IDiskSync? disk = null)
    {
        disk ??= Os.Instance;
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temp); // a stale one could carry wider permissions
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            disk.Flush(stream);
        }
        File.Move(temp, path, overwrite: true);
        disk.SyncFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>The operating system's own flush and folder sync.</summary>
    private sealed class Os : IDiskSync
    {
        public static readonly Os Instance = new();

        public void Flush(FileStream file) => file.Flush(flushToDisk: true);

        public void SyncFolder(string folder) => DurableFile.SyncFolder(folder);
    }

    /// <summary>Makes the renames themselves durable; without it a power cut can undo them.</summary>
    private static void SyncFolder(string folder)
    {
        // Windows offers no folder sync through this route; NTFS journals the rename.
        if (OperatingSystem.IsWindows()) return;

        int fd = NativeOpen(Encoding.UTF8.GetBytes(folder + "\0"), 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"could not open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            // Some file systems cannot sync a folder at all; that is not worth failing the write over.
            if (NativeFsync(fd) != 0 && Marshal.GetLastPInvokeError() is var errno and not EINVAL)
                throw new IOException($"could not sync folder {folder} (errno {errno})");
        }
        finally
        {
            // The file is already in place and synced: a folder handle that will not close loses
            // nothing written, so it is noted for a debugger rather than failing the save.
            if (NativeClose(fd) != 0)
                Trace.TraceWarning($"could not close folder {folder} after syncing it (errno {Marshal.GetLastPInvokeError()})");
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int NativeClose(int fd);
}
