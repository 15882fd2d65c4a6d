using System.Globalization;

namespace Klono.Platform;

/// <summary>
/// Typed key/value store for progress (ints, floats, strings). Reads come from memory and a write
/// is visible to the next read at once; a background writer puts the whole store on disk soon
/// after (a burst of writes goes out as one file), through a temporary file, a sync, a rename and
/// a folder sync, keeping the previous file as prefs.dat.bak. <see cref="Flush"/> waits for the
/// disk (the engine calls it before a scene switch, the host before quitting); nothing else does.
///
/// Trouble is the player's business: a save that fails keeps the values in memory, is tried again,
/// and posts one notice; a file that cannot be read (not a damaged one) and a data folder that
/// another game process holds leave the store playing in memory without ever writing the folder.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string FileName = "prefs.dat";

    /// <summary>How long the writer gathers a burst of writes before it writes them as one.</summary>
    internal static readonly TimeSpan GatherTime = TimeSpan.FromMilliseconds(15);

    /// <summary>How long a failing disk rests before the next try (a flush tries at once).</summary>
    internal static readonly TimeSpan RetryTime = TimeSpan.FromSeconds(2);

    /// <summary>The longest a flush waits for the disk; a hung disk must not hang the game.</summary>
    internal static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(5);

    private static readonly List<PreferenceStore> Live = new();
    private static int nextId;

    // Written under the gate; read without it (components read preferences every frame, and the
    // writer's waits on the gate make each lock of it cost more than the read).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> values;
    private readonly EngineLog log;
    private readonly object gate = new();
    private readonly PreferenceDisk disk;
    private readonly int id = Interlocked.Increment(ref nextId);
    private int tempTries;
    private DataFolderLock? folderLock;
    private bool writes;
    private long changes, attempted, saved, tries;
    private bool writerRunning, flushAsked, failing, told, backupWarned, closed;

    private PreferenceStore(string? filePath, EngineLog log, PlayerNotices? notices, PreferenceDisk? disk)
    {
        FilePath = filePath;
        this.log = log;
        this.disk = disk ?? PreferenceDisk.Real;
        Notices = notices ?? new PlayerNotices();
        values = new(StringComparer.Ordinal);
    }

    // Unique per process and per store, so no two writers ever share a temporary file; a name
    // that failed once is not tried again, so nothing left lying under it can block saving.
    internal string TempPath => $"{FilePath}.{Environment.ProcessId}-{id}-{tempTries}.tmp";

    /// <summary>The file behind the store; null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    /// <summary>Whether writes go to the disk (false in memory, for an unreadable file, or while another process holds the folder).</summary>
    public bool Saves
    {
        get { lock (gate) return writes && !closed; }
    }

    /// <summary>This store holds its data folder's lock: no other game process uses the folder.</summary>
    public bool HoldsDataFolder
    {
        get { lock (gate) return folderLock is not null && !closed; }
    }

    /// <summary>What the player should be told about saving; the host shows them.</summary>
    public PlayerNotices Notices { get; }

    /// <summary>Why the last save failed, while saving fails; null when the disk has everything written.</summary>
    public string? SaveProblem { get; private set; }

    public static PreferenceStore InMemory() => new(null, new EngineLog(), null, null);

    /// <summary>
    /// Loads folder/prefs.dat, creating the folder (an error creating it is the caller's to report).
    /// A damaged file is set aside, logged once, and the backup is loaded instead (or nothing, if
    /// that is damaged too). A file that cannot be read is not damage: nothing is moved, the player
    /// is told, and the store never writes this run.
    /// </summary>
    public static PreferenceStore Open(string folder, EngineLog log, PlayerNotices? notices = null) =>
        Open(folder, log, notices, null);

    internal static PreferenceStore Open(string folder, EngineLog log, PlayerNotices? notices, PreferenceDisk? disk)
    {
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        string fullFolder = Path.GetFullPath(folder);
        string path = Path.Combine(fullFolder, FileName);
        string backup = path + ".bak";
        var store = new PreferenceStore(path, log, notices, disk);

        // Another store of this process on the folder may still have writes on the way.
        FlushOthers(path);
        store.folderLock = DataFolderLock.TryTake(fullFolder, out bool heldElsewhere, out var lockProblem);
        if (heldElsewhere)
        {
            store.Load(path, backup, readOnly: true);
            log.Error($"preferences: another game process is using {fullFolder}; nothing will be saved this run");
            store.Notices.Post(PlayerTexts.AlreadyRunning(fullFolder));
            return store;
        }
        if (store.folderLock is null)
        {
            // Without the lock another copy could be writing here too: saving beside it would lose its writes or ours.
            store.Load(path, backup, readOnly: true);
            log.Error($"preferences: cannot take the lock {Path.Combine(fullFolder, DataFolderLock.FileName)}: {lockProblem?.Message}; nothing will be saved this run");
            store.Notices.Post(PlayerTexts.CannotLock(lockProblem, fullFolder));
            return store;
        }

        store.ClearLeftovers(path);
        store.writes = store.Load(path, backup, readOnly: false);
        lock (Live) Live.Add(store);
        return store;
    }

    // ---------- reading ----------

    public int GetInt(string key) => Get(key, 0);

    public float GetFloat(string key) => Get(key, 0f);

    public string GetString(string key) => Get(key, "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>A copy of every entry; values are boxed int, float or string.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (gate) return new Dictionary<string, object>(values, StringComparer.Ordinal).AsReadOnly();
    }

    private T Get<T>(string key, T zero)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out object? value) && value is T typed ? typed : zero;
    }

    // ---------- writing ----------

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            if (!writes || closed) return;
            changes++;
            StartWriter();
        }
    }

    /// <summary>
    /// Waits until every write made before the call is on disk, or a try at saving it has failed
    /// (then the player has been told and the writer keeps trying), or a few seconds have passed.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            long target = changes;
            if (!writes || saved >= target) return;
            // On a failing disk this is one more try, which may find room again.
            flushAsked = true;
            StartWriter();
            Monitor.PulseAll(gate);
            long deadline = Environment.TickCount64 + (long)FlushLimit.TotalMilliseconds;
            long triesBefore = tries;
            while (saved < target && (tries == triesBefore || attempted < target) && writerRunning)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    log.Error($"preferences: the disk has not answered in {FlushLimit.TotalSeconds:0} s; carrying on");
                    return;
                }
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
        }
    }

    /// <summary>Flushes and lets go of the data folder; later writes stay in memory.</summary>
    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            if (closed) return;
            closed = true;
            Monitor.PulseAll(gate);
            if (writes && saved < changes)
                log.Error($"preferences: closing with changes that could not be saved to {FilePath}");
            // The folder is let go only once no write of ours is under way in it.
            long deadline = Environment.TickCount64 + (long)FlushLimit.TotalMilliseconds;
            while (writerRunning && Environment.TickCount64 < deadline)
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
        }
        lock (Live) Live.Remove(this);
        folderLock?.Release();
        folderLock = null;
    }

    /// <summary>Called with the gate held.</summary>
    private void StartWriter()
    {
        if (writerRunning) return;
        writerRunning = true;
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriterLoop(), this, preferLocal: false);
    }

    private void WriterLoop()
    {
        while (true)
        {
            Dictionary<string, object> snapshot;
            long target;
            lock (gate)
            {
                // Gather a burst (or rest a failing disk) unless someone is waiting for the disk.
                if (!flushAsked && !closed) Monitor.Wait(gate, failing ? RetryTime : GatherTime);
                if (saved >= changes || closed)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                flushAsked = false;
                target = changes;
                snapshot = new Dictionary<string, object>(values, StringComparer.Ordinal);
            }

            Exception? error = null;
            bool backedUp = true;
            try
            {
                backedUp = disk.Write(FilePath!, PreferenceFile.Encode(snapshot), FilePath + ".bak", TempPath);
            }
            catch (Exception e)
            {
                // Whatever went wrong, it is a failed save to report, never a crash of the writer.
                error = e;
            }

            lock (gate)
            {
                attempted = target;
                tries++;
                if (error is null) Saved(target, backedUp);
                else Failed(error);
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Saved(long target, bool backedUp)
    {
        saved = target;
        if (!backedUp && !backupWarned)
        {
            backupWarned = true;
            log.Error($"preferences: could not keep {FileName}.bak beside {FilePath}; saving without a backup");
        }
        if (!failing) return;
        failing = false;
        told = false;
        SaveProblem = null;
        log.Info($"preferences: saved to {FilePath} again");
    }

    private void Failed(Exception e)
    {
        failing = true;
        tempTries++;
        SaveProblem = e.Message;
        // Once per run of failures: the player needs to know, not to be nagged every frame.
        if (told) return;
        told = true;
        log.Error($"preferences: could not save {FilePath}: {e.Message}; keeping the values in memory and trying again");
        Notices.Post(PlayerTexts.CannotSave(e, Path.GetDirectoryName(FilePath)!));
    }

    private static void FlushOthers(string path)
    {
        PreferenceStore[] others;
        lock (Live) others = Live.Where(s => s.FilePath == path).ToArray();
        foreach (var other in others) other.Flush();
    }

    /// <summary>Flushes every open store; the process is ending.</summary>
    private static void FlushAll(object? sender, EventArgs e)
    {
        PreferenceStore[] all;
        lock (Live) all = Live.ToArray();
        foreach (var store in all) store.Flush();
    }

    static PreferenceStore() => AppDomain.CurrentDomain.ProcessExit += FlushAll;

    // ---------- loading ----------

    /// <summary>Reads the file (or its backup) into the store; false when it must not write this run.</summary>
    private bool Load(string path, string backup, bool readOnly)
    {
        var main = TryLoad(path, out string? damage, out Exception? readError);
        if (readError != null)
        {
            // Not damage: the file may be fine and only out of reach now. Leave everything as it is.
            var fallback = TryLoad(backup, out _, out _);
            if (fallback != null) Fill(fallback);
            if (readOnly) return false;
            log.Error($"preferences: cannot read {path}: {readError.Message}; " +
                      (fallback != null ? $"playing with {FileName}.bak" : "playing from scratch") + " and saving nothing this run");
            Notices.Post(PlayerTexts.CannotRead(readError, Path.GetDirectoryName(path)!));
            return false;
        }
        if (main != null)
        {
            Fill(main);
            return !readOnly;
        }
        bool backupThere = File.Exists(backup);
        if (damage == null && !backupThere) return !readOnly;

        var loaded = TryLoad(backup, out _, out _);
        if (loaded != null) Fill(loaded);
        if (readOnly) return false;

        string what = damage == null
            ? $"{FileName} is missing"
            : $"{FileName} is damaged ({damage}), {SetAside(path)}";
        if (loaded == null)
        {
            log.Error($"preferences: {what}; no usable {FileName}.bak, starting empty");
            return true;
        }
        log.Error($"preferences: {what}; loaded {FileName}.bak");
        // Put a good main file back so the next start does not fall back again.
        lock (gate)
        {
            writes = true;
            changes++;
            StartWriter();
        }
        return true;
    }

    private void Fill(Dictionary<string, object> loaded)
    {
        lock (gate)
            foreach (var (key, value) in loaded)
                values[key] = value;
    }

    /// <summary>Reads a store file: null with neither damage nor a read error means it is not there.</summary>
    private Dictionary<string, object>? TryLoad(string path, out string? damage, out Exception? readError)
    {
        damage = null;
        readError = null;
        byte[]? bytes;
        try
        {
            bytes = disk.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readError = e;
            return null;
        }
        if (bytes == null) return null;
        try
        {
            return PreferenceFile.Decode(bytes);
        }
        catch (FormatException e)
        {
            damage = e.Message;
            return null;
        }
    }

    /// <summary>Temporary files of writers killed mid-save; this process holds the folder, so they are nobody's.</summary>
    private void ClearLeftovers(string path)
    {
        if (folderLock == null) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, FileName + ".*tmp"))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Its name is never used again, so it blocks nothing.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    /// <summary>
    /// What the player reads, in the game's language: the folder and the cause in a player's words,
    /// never a system message or the name of a temporary file (those go to the terminal's log).
    /// </summary>
    internal static class PlayerTexts
    {
        public static string AlreadyRunning(string folder) =>
            $"Klono sudah berjalan di jendela lain dengan folder data yang sama ({folder}). Permainan ini tidak akan disimpan.";

        public static string CannotSave(Exception e, string folder) =>
            $"Kemajuan tidak dapat disimpan di folder {folder}: {Reason(e, writing: true)}. Permainan berjalan terus dan mencoba menyimpan lagi.";

        public static string CannotRead(Exception e, string folder) =>
            $"Data simpanan di folder {folder} tidak dapat dibaca: {Reason(e, writing: false)}. Permainan berjalan tanpa menyimpan.";

        public static string CannotLock(Exception? e, string folder) =>
            $"Folder data {folder} tidak dapat dikunci ({(e is null ? "sebabnya tidak diketahui" : Reason(e, writing: true))}), jadi salinan Klono lain bisa saja memakainya. Permainan ini tidak akan disimpan.";

        internal static string Reason(Exception e, bool writing) => e switch
        {
            IOException io when IsDiskFull(io) => "disk penuh",
            IOException io when IsReadOnly(io) => "disk itu hanya bisa dibaca",
            UnauthorizedAccessException => writing ? "tidak ada izin menulis di sana" : "tidak ada izin membaca",
            DirectoryNotFoundException => "folder itu tidak ada",
            PathTooLongException => "nama foldernya terlalu panjang",
            IOException io when IsSharingViolation(io) => "berkasnya sedang dipakai program lain",
            _ => writing ? "disk menolak menulis" : "disk menolak membaca",
        };

        // ENOSPC and EDQUOT on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
        private static bool IsDiskFull(IOException e) =>
            e.HResult is 28 or 122 or 69 or unchecked((int)0x80070027) or unchecked((int)0x80070070);

        // EROFS on Unix; ERROR_WRITE_PROTECT on Windows.
        private static bool IsReadOnly(IOException e) => e.HResult is 30 or unchecked((int)0x80070013);

        // EWOULDBLOCK on Unix; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
        private static bool IsSharingViolation(IOException e) =>
            e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
    }
}
