namespace Klono.Platform;

/// <summary>Where the game session's refresh secret is kept between runs.</summary>
public interface ISessionStore
{
    string? Load();
    void Save(string token);
    void Clear();
}

/// <summary>A store that forgets at the end of the process: tests and `klono sim`.</summary>
public sealed class MemorySessionStore(string? token = null) : ISessionStore
{
    private string? token = token;
    private readonly object gate = new();
    public string? Load() { lock (gate) return token; }
    public void Save(string value) { lock (gate) token = value; }
    public void Clear() { lock (gate) token = null; }
}
