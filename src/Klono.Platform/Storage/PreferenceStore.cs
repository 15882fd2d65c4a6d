using System.Globalization;

namespace Klono.Platform;

/// <summary>
/// Typed key/value store for settings and progress (ints, floats, strings). Reads come from
/// memory; every write is on disk before it returns, and the previous file is kept as
/// prefs.dat.bak so a damaged file costs at most the last write. Meant for the main thread;
/// the lock only keeps concurrent callers from tearing it.
/// </summary>
public sealed class PreferenceStore
{
    private const string FileName = "prefs.dat";

    private readonly Dictionary<string, object> values;
    private readonly EngineLog log;
    private readonly object gate = new();

    private PreferenceStore(string? filePath, EngineLog log, Dictionary<string, object> values)
    {
        FilePath = filePath;
        this.log = log;
        this.values = values;
    }

    /// <summary>The file behind the store; null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    public static PreferenceStore InMemory() => new(null, new EngineLog(), new(StringComparer.Ordinal));

    /// <summary>
    /// Loads folder/prefs.dat, creating the folder. A damaged file is set aside, logged once,
    /// and the backup is loaded instead (or nothing, if that is damaged too).
    /// </summary>
    public static PreferenceStore Open(string folder, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        string backup = path + ".bak";

        var loaded = TryLoad(path, out string? damage);
        if (loaded != null) return new(path, log, loaded);
        if (damage == null && !File.Exists(backup)) return new(path, log, new(StringComparer.Ordinal));

        string what = damage == null
            ? $"{FileName} is missing"
            : $"{FileName} is damaged ({damage}), {SetAside(path)}";
        var fallback = TryLoad(backup, out _);
        var store = new PreferenceStore(path, log, fallback ?? new(StringComparer.Ordinal));
        if (fallback == null)
        {
            log.Error($"preferences: {what}; no usable {FileName}.bak, starting empty");
            return store;
        }
        log.Error($"preferences: {what}; loaded {FileName}.bak");
        // Put a good main file back so the next start does not fall back again.
        lock (store.gate) store.Save();
        return store;
    }

    public int GetInt(string key) => Get(key, 0);

    public float GetFloat(string key) => Get(key, 0f);

    public string GetString(string key) => Get(key, "");

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>A copy of every entry; values are boxed int, float or string.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate) return new Dictionary<string, object>(values, StringComparer.Ordinal).AsReadOnly();
    }

    private T Get<T>(string key, T zero)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out object? value) && value is T typed ? typed : zero;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            Save();
        }
    }

    // Always writes the whole store, so a write that failed earlier is carried by the next one.
    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            DurableFile.Replace(FilePath, PreferenceFile.Encode(values), FilePath + ".bak");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences: could not save {FilePath}: {e.Message}");
        }
    }

    /// <summary>Reads a store file; null with no damage means the file is not there.</summary>
    private static Dictionary<string, object>? TryLoad(string path, out string? damage)
    {
        damage = null;
        try
        {
            return File.Exists(path) ? PreferenceFile.Decode(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            damage = e.Message;
            return null;
        }
    }

    /// <summary>Moves a damaged file out of the way, keeping it for inspection.</summary>
    private static string SetAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return "moved to " + Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not move it aside: " + e.Message;
        }
    }
}
