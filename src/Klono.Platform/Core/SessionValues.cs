namespace Klono.Platform;

/// <summary>
/// Values that outlive a scene and end with the run, never saved: the engine keeps them, the game
/// names them (the hero's last checkpoint). Each engine has its own, so two runs in one process
/// (tests, a replay beside a game) never share one.
/// </summary>
public sealed class SessionValues
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>The value kept under <paramref name="key"/>, or <paramref name="fallback"/> when there is none (or one of another type).</summary>
    public T Get<T>(string key, T fallback) where T : struct =>
        values.TryGetValue(key, out var value) && value is T kept ? kept : fallback;

    public void Set<T>(string key, T value) where T : struct => values[key] = value;
}
