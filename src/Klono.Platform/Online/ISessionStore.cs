namespace Klono.Platform;

/// <summary>
/// Where the game session's refresh secret is kept between runs. A session the player signed out
/// of is kept apart until the server has ended it: it is never resumed, only ended.
/// </summary>
public interface ISessionStore
{
    /// <summary>The secret of a session to resume, or null.</summary>
    string? Load();
    void Save(string token);

    /// <summary>Forgets every secret: nothing to resume, nothing left to end.</summary>
    void Clear();

    /// <summary>The secret of a session signed out of but not yet ended on the server, or null.</summary>
    string? LoadEnding();

    /// <summary>Keeps <paramref name="token"/> only to end its session; nothing resumes it.</summary>
    void SaveEnding(string token);
}

/// <summary>A store that forgets at the end of the process: tests and `klono sim`.</summary>
public sealed class MemorySessionStore(string? token = null) : ISessionStore
{
    private string? token = token;
    private string? ending;
    private readonly object gate = new();
    public string? Load() { lock (gate) return token; }
    public void Save(string token) { lock (gate) { this.token = token; ending = null; } }
    public void Clear() { lock (gate) token = ending = null; }
    public string? LoadEnding() { lock (gate) return ending; }
    public void SaveEnding(string token) { lock (gate) { ending = token; this.token = null; } }
}
