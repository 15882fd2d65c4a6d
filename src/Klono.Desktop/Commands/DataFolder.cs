namespace Klono.Desktop.Commands;

/// <summary>
/// The data folder of one run: the one given with --data-dir, else the player's own (play) or a
/// fresh temporary folder that is removed afterwards (sim and shot), so a trial run never touches
/// a player's saved game.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly bool temporary;

    private DataFolder(string path, bool temporary)
    {
        Path = path;
        this.temporary = temporary;
    }

    public string Path { get; }

    public static DataFolder Given(string path) => new(path, false);

    public static DataFolder Temporary() => new(Directory.CreateTempSubdirectory("klono-").FullName, true);

    public void Dispose()
    {
        if (!temporary) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is the system's to clean.
        }
    }
}
