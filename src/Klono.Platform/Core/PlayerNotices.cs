namespace Klono.Platform;

/// <summary>
/// Messages from the platform for the player rather than the log (the save cannot be written,
/// another copy of the game holds the data folder). Any thread may post; the host shows each one.
/// </summary>
public sealed class PlayerNotices
{
    private readonly List<string> posted = new();
    private readonly object gate = new();
    private int taken;

    /// <summary>Every notice posted so far, oldest first.</summary>
    public IReadOnlyList<string> All
    {
        get { lock (gate) return posted.ToArray(); }
    }

    public void Post(string text)
    {
        lock (gate) posted.Add(text);
    }

    /// <summary>The oldest notice not taken yet, for the host to show.</summary>
    public bool TryTake(out string text)
    {
        lock (gate)
        {
            if (taken < posted.Count)
            {
                text = posted[taken++];
                return true;
            }
        }
        text = "";
        return false;
    }
}
