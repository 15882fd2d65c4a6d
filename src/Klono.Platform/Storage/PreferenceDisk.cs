namespace Klono.Platform;

/// <summary>
/// The file operations of the preference store, in one place so tests can stand in a disk that
/// fails the way real ones do (full, read-only, unreadable).
/// </summary>
internal class PreferenceDisk
{
    public static readonly PreferenceDisk Real = new();

    /// <summary>The file's bytes, or null when it is not there.</summary>
    public virtual byte[]? Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Replaces the file durably; false when the old file could not be kept as the backup.</summary>
    public virtual bool Write(string path, byte[] bytes, string backupPath, string tempPath) =>
        DurableFile.Replace(path, bytes, backupPath, tempPath);
}
