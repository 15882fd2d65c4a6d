using Klono.Platform;

namespace Klono.Desktop.Online;

/// <summary>
/// The stored game session in the data folder, readable by the player's own account only, replaced
/// durably (a temporary file, synced, renamed over the old one) so a crash leaves either the old
/// secret or the new one, never half of one. The file names the server that issued the secret:
/// under another server's address it is not there, so a secret never goes to a server that did not
/// make it. A session the player signed out of is marked "end" until its server has ended it.
/// </summary>
public sealed class SessionFile(string dataDir, Uri server) : ISessionStore
{
    public const string FileName = "session";
    private const string Header = "klono session 2";
    private readonly string serverText = server.AbsoluteUri;
    private readonly object gate = new();
    private string? token;
    private bool ending;
    private bool loaded;

    public string Path => System.IO.Path.Combine(dataDir, FileName);

    public string? Load()
    {
        lock (gate)
        {
            Read();
            return ending ? null : token;
        }
    }

    public string? LoadEnding()
    {
        lock (gate)
        {
            Read();
            return ending ? token : null;
        }
    }

    public void Save(string token) => Write(token, end: false);

    public void SaveEnding(string token) => Write(token, end: true);

    public void Clear()
    {
        lock (gate)
        {
            Read();
            // Another server's session is not this one's to forget; signing in here replaces it.
            if (token is null && File.Exists(Path) && !OursOrUnreadable()) return;
            token = null;
            ending = false;
            try { File.Delete(Path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Write(string value, bool end)
    {
        lock (gate)
        {
            Directory.CreateDirectory(dataDir);
            string text = $"{Header}\nserver {serverText}\nsession {value}\n" + (end ? "end\n" : "");
            DurableFile.ReplacePrivate(Path, System.Text.Encoding.ASCII.GetBytes(text));
            token = value;
            ending = end;
            loaded = true;
        }
    }

    /// <summary>Reads the file once: only a session of this server counts.</summary>
    private void Read()
    {
        if (loaded) return;
        loaded = true;
        token = null;
        ending = false;
        if (Parse() is { } found && found.Server == serverText)
        {
            token = found.Session;
            ending = found.End;
        }
    }

    private bool OursOrUnreadable() => Parse() is not { } found || found.Server == serverText;

    private (string Server, string Session, bool End)? Parse()
    {
        string[] lines;
        try
        {
            if (!File.Exists(Path) || new FileInfo(Path).Length > 16 * 1024) return null;
            lines = File.ReadAllLines(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // A file of the first kind (one bare secret) says nothing of its server, so it is sent nowhere.
        if (lines.Length < 3 || lines[0] != Header) return null;
        string? serverLine = null, session = null;
        bool end = false;
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith("server ", StringComparison.Ordinal)) serverLine = line[7..];
            else if (line.StartsWith("session ", StringComparison.Ordinal)) session = line[8..].Trim();
            else if (line == "end") end = true;
        }
        return serverLine is null || string.IsNullOrEmpty(session) ? null : (serverLine, session, end);
    }
}
