namespace Klono.Desktop.Commands;

/// <summary>
/// A file a command writes (`--record`, `--frame-times`, `shot --out`), checked before the window
/// opens so a path that can't be written fails at once in one line, not after the whole session.
/// </summary>
public static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot be written, in one line naming <paramref name="option"/>; null when it can.</summary>
    public static string? Problem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} needs a file name";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} {path} is not a file name this system takes";
        }
        if (Directory.Exists(full)) return $"{option} {path} is a folder, not a file";
        string? folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            return File.Exists(folder) ? $"{option} {path}: {folder} is a file, not a folder" : $"{option} {path}: the folder {folder} does not exist";
        bool existed = File.Exists(full);
        try
        {
            // Opened for writing and let go: an existing file is left as it is until the command writes it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"{option} {path}: no permission to write {(existed ? "it" : "in " + folder)}";
        }
        catch (IOException e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"{option} {path}: no file can be made in {folder}";
        }
        catch (IOException e) when (e.HResult is 30 or unchecked((int)0x80070013))
        {
            return $"{option} {path}: {folder} is on a read-only disk";
        }
        catch (IOException e) when (e.HResult is 28 or 122 or unchecked((int)0x80070070))
        {
            return $"{option} {path}: the disk is full";
        }
        catch (IOException e)
        {
            return $"{option} {path} cannot be written: {e.Message}";
        }
    }

    /// <summary>Opens <paramref name="path"/> for writing from the start (the problem already checked).</summary>
    public static FileStream Open(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.Read);
}
