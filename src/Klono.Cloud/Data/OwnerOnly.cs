using System.Runtime.InteropServices;

namespace Klono.Cloud.Data;

/// <summary>
/// The server's data folder and what it holds (the database, its journal files, the key that seals
/// the key ring) are the server's alone: owner-only from the moment they exist, never widened after.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderBits = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Files this process makes are owner-only whoever makes them (SQLite's -wal and -shm, the
    /// libraries' temporary files): the creation mask is narrowed once, before anything is opened.
    /// </summary>
    public static void NarrowCreationMask()
    {
        if (OperatingSystem.IsWindows()) return;
        // umask cannot fail: it hands back the mask it replaced, read here to keep its other bits.
        uint old = umask(0b000_111_111);
        _ = umask(old | 0b000_111_111);
    }

    /// <summary>Makes the folder if needed (owner-only) and narrows one that is wider.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderBits);
        if ((System.IO.File.GetUnixFileMode(path) & ~FolderBits) != 0) System.IO.File.SetUnixFileMode(path, FolderBits);
    }

    /// <summary>Makes the file empty if it is missing (owner-only) and narrows one that is wider.</summary>
    public static void EnsureFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!System.IO.File.Exists(path)) System.IO.File.Create(path).Dispose();
            return;
        }
        if (!System.IO.File.Exists(path))
        {
            try
            {
                new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileBits }).Dispose();
            }
            catch (IOException) when (System.IO.File.Exists(path))
            {
                // Made by another at the same moment: narrowed below like any other.
            }
        }
        Narrow(path);
    }

    /// <summary>Narrows an existing file to owner-only (one left wider by an earlier version).</summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows() || !System.IO.File.Exists(path)) return;
        if ((System.IO.File.GetUnixFileMode(path) & ~FileBits) != 0) System.IO.File.SetUnixFileMode(path, FileBits);
    }

    [DllImport("libc")]
    private static extern uint umask(uint mask);
}
