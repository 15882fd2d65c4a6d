using Klono.Platform;

namespace Klono.Desktop.Online;

/// <summary>
/// The stored game session: one line in the data folder, readable by the player's own account only,
/// replaced durably (a temporary file, synced, renamed over the old one) so a crash leaves either
/// the old secret or the new one, never half of one.
/// </summary>
public sealed class SessionFile(string dataDir) : ISessionStore
{
    public const string FileName = "session";
    private readonly object gate = new();
    private string? token;
    private bool loaded;

    public string Path => System.IO.Path.Combine(dataDir, FileName);

    public string? Load()
    {
        lock (gate)
        {
            if (!loaded)
            {
                loaded = true;
                try
                {
                    string text = File.Exists(Path) ? File.ReadAllText(Path).Trim() : "";
                    token = text.Length > 0 ? text : null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    token = null;
                }
            }
            return token;
        }
    }

    public void Save(string value)
    {
        lock (gate)
        {
            Directory.CreateDirectory(dataDir);
            DurableFile.ReplacePrivate(Path, System.Text.Encoding.ASCII.GetBytes(value + "\n"));
            token = value;
            loaded = true;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            token = null;
            loaded = true;
            try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
