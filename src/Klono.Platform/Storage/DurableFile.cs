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

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; the old file, if any, becomes <paramref name="backupPath"/>.</summary>
    public static void Replace(string path, byte[] bytes, string backupPath)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        // On Unix File.Replace hard-links the old file to the backup name and then renames the
        // temporary file over it, so the main file is never missing and nothing is copied.
        if (File.Exists(path))
            File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
        else
            File.Move(temp, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Writes a secret durably: the temporary file is readable and writable by the owner only from
    /// the moment it exists, and the rename keeps that.
    /// </summary>
    public static void ReplacePrivate(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temp); // a stale one could carry wider permissions
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(path)!);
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
            NativeClose(fd);
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen(byte[] path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int NativeClose(int fd);
}
