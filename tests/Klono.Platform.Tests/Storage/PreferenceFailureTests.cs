using System.Diagnostics;

namespace Klono.Platform.Tests.Storage;

/// <summary>
/// What the store does when the disk lets it down: the player keeps playing with every value in
/// memory, is told once, and nothing already saved is lost or overwritten.
/// </summary>
public class PreferenceFailureTests
{
    /// <summary>A disk that fails as real ones do while <see cref="Broken"/> is set.</summary>
    private sealed class FailingDisk(PreferenceFailureTests.Fault fault) : PreferenceDisk
    {
        public volatile bool Broken = true;
        public int Writes;
        /// <summary>Told of every file that reached the disk, on the writer's thread.</summary>
        public Action<byte[]>? Written;

        public override byte[]? Read(string path)
        {
            if (Broken && fault == Fault.UnreadableFile && path.EndsWith("prefs.dat", StringComparison.Ordinal))
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            return base.Read(path);
        }

        public override bool Write(string path, byte[] bytes, string backupPath, string tempPath)
        {
            Interlocked.Increment(ref Writes);
            if (Broken && fault == Fault.FullDisk)
            {
                // The system's own answer to a full disk.
                using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
                full.Write(bytes);
                full.Flush(flushToDisk: true);
            }
            if (Broken && fault == Fault.ReadOnlyFolder)
                throw new UnauthorizedAccessException($"Access to the path '{tempPath}' is denied.");
            bool backedUp = base.Write(path, bytes, backupPath, tempPath);
            Written?.Invoke(bytes);
            return backedUp;
        }
    }

    public enum Fault { FullDisk, ReadOnlyFolder, UnreadableFile }

    private static List<string> Errors(EngineLog log) => log.Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Closing the store at the end of the method writes the value and lets go of the folder, so no
    /// Flush is needed. Each call is one save, and a second call turns the first call's file into
    /// the backup.
    /// </summary>
    private static void Save(string folder, string key, int value)
    {
        using var store = PreferenceStore.Open(folder, new EngineLog());
        store.SetInt(key, value);
    }

    [Theory]
    [InlineData(Fault.FullDisk, "disk penuh")]
    [InlineData(Fault.ReadOnlyFolder, "tidak ada izin menulis")]
    public void AFailedSaveKeepsTheValuesTellsThePlayerOnceAndIsTriedAgain(Fault fault, string notice)
    {
        if (fault == Fault.FullDisk && !File.Exists("/dev/full")) return; // no such device here
        using var folder = new TempFolder();
        Save(folder.Path, "coin", 10);
        var log = new EngineLog();
        var disk = new FailingDisk(fault);
        var store = PreferenceStore.Open(folder.Path, log, null, disk);

        for (int coin = 11; coin <= 30; coin++)
        {
            store.SetInt("coin", coin);
            store.Flush();
        }

        Assert.Equal(30, store.GetInt("coin"));
        string told = Assert.Single(store.Notices.All);
        // The folder and the cause in the player's words; never the temporary file or the system's English.
        Assert.StartsWith($"Kemajuan tidak dapat disimpan di folder {Path.GetFullPath(folder.Path)}: {notice}", told);
        Assert.DoesNotContain(".tmp", told);
        Assert.DoesNotContain("denied", told);
        Assert.Single(Errors(log));
        Assert.NotNull(store.SaveProblem);
        Assert.Equal(10, PreferenceStore.Open(folder.Path, new EngineLog(), null, new FailingDisk(fault) { Broken = false }).GetInt("coin"));

        // Space is made: the values in memory reach the disk without another write.
        disk.Broken = false;
        store.Flush();
        Assert.Null(store.SaveProblem);
        store.Dispose();
        var reopened = new EngineLog();
        Assert.Equal(30, PreferenceStore.Open(folder.Path, reopened).GetInt("coin"));
        Assert.Empty(reopened.Lines);
        Assert.Single(store.Notices.All);
    }

    [Fact]
    public void AnUnreadableFileIsNotDamageAndIsNeverOverwritten()
    {
        using var folder = new TempFolder();
        Save(folder.Path, "coin", 7);
        Save(folder.Path, "coin", 8);
        byte[] before = File.ReadAllBytes(folder.File("prefs.dat"));
        var log = new EngineLog();

        var store = PreferenceStore.Open(folder.Path, log, null, new FailingDisk(Fault.UnreadableFile));

        // It plays on the backup it could read, and writes nothing this run.
        Assert.Equal(7, store.GetInt("coin"));
        Assert.False(store.Saves);
        Assert.StartsWith($"Data simpanan di folder {Path.GetFullPath(folder.Path)} tidak dapat dibaca: tidak ada izin membaca.", Assert.Single(store.Notices.All));
        Assert.Single(Errors(log));
        store.SetInt("coin", 500);
        store.Dispose();
        Assert.Equal(before, File.ReadAllBytes(folder.File("prefs.dat")));
        Assert.Empty(Directory.GetFiles(folder.Path, "*corrupt*"));
        Assert.Equal(8, PreferenceStore.Open(folder.Path, new EngineLog()).GetInt("coin"));
    }

    [Fact]
    public void LeftoverBackupAndTemporaryFilesNeverBlockSaving()
    {
        using var folder = new TempFolder();
        Save(folder.Path, "coin", 1);
        // A backup name taken by something that cannot be removed, the fixed temporary name of
        // older builds, a killed writer's temporary file, and a folder under the next one's name.
        File.Delete(folder.File("prefs.dat.bak"));
        Directory.CreateDirectory(folder.File("prefs.dat.bak"));
        // The file inside keeps the folder from being removed by a plain, non-recursive delete.
        File.WriteAllText(Path.Combine(folder.File("prefs.dat.bak"), "keep"), "x");
        File.WriteAllText(folder.File("prefs.dat.tmp"), "half a fi");
        File.WriteAllText(folder.File("prefs.dat.99999-1-0.tmp"), "half a fi");
        var log = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, log);
        // Made after Open because the name comes from the store. The save then finds its temporary
        // name taken by a folder and has to get past it.
        Directory.CreateDirectory(store.TempPath);

        store.SetInt("coin", 2);
        store.Flush();
        store.SetInt("coin", 3);
        store.Dispose();

        // A backup that cannot be made does not stop the save, so the player hears nothing and the
        // log gets one line for both saves.
        Assert.Empty(store.Notices.All);
        Assert.Contains("prefs.dat.bak", Assert.Single(Errors(log))); // said once, to whoever reads the log
        Assert.Equal(3, PreferenceStore.Open(folder.Path, new EngineLog()).GetInt("coin"));
        // The pattern matches files and folders alike. Both leftover .tmp files are gone, and what
        // remains is the folder made above.
        Assert.Equal([store.TempPath], Directory.GetFileSystemEntries(folder.Path, "*tmp"));
    }

    [Fact]
    public void ASecondGameProcessOnTheFolderPlaysWithoutSavingAndTheFirstKeepsEveryWrite()
    {
        using var folder = new TempFolder();
        Save(folder.Path, "coin", 250);
        var start = new ProcessStartInfo(PreferenceKillTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PreferenceKillTests.FindWriter());
        start.ArgumentList.Add(folder.Path);
        using var first = Process.Start(start)!;
        int lastPrinted = 0;
        try
        {
            // Its first printed value means it holds the folder and has saved.
            Assert.True(int.TryParse(first.StandardOutput.ReadLine(), out lastPrinted));
            var log = new EngineLog();
            var second = PreferenceStore.Open(folder.Path, log);

            Assert.False(second.Saves);
            Assert.Equal(250, second.GetInt("coin")); // it plays with what was saved
            Assert.StartsWith("Klono sudah berjalan di jendela lain dengan folder data yang sama (", Assert.Single(second.Notices.All));
            Assert.Single(Errors(log));
            for (int i = 0; i < 50; i++)
            {
                second.SetInt("coin", 9999);
                second.SetInt("counter", -1);
                second.Flush();
            }
            second.Dispose();
            for (int i = 0; i < 20; i++) lastPrinted = int.Parse(first.StandardOutput.ReadLine()!);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }

        var after = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, after);
        Assert.Empty(after.Lines);
        Assert.True(store.GetInt("counter") >= lastPrinted, $"counter {store.GetInt("counter")} < printed {lastPrinted}");
        Assert.Equal(250, store.GetInt("coin"));
        store.Dispose();
    }

    [Fact]
    public void ALockThatCannotBeTakenMeansNoSavingAtAllAndThePlayerIsTold()
    {
        using var folder = new TempFolder();
        Save(folder.Path, "coin", 40);
        byte[] before = File.ReadAllBytes(folder.File("prefs.dat"));
        // Something that is not a file stands where the lock goes: nobody can tell who else writes here.
        File.Delete(folder.File("prefs.lock"));
        Directory.CreateDirectory(folder.File("prefs.lock"));
        var log = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, log);

        Assert.False(store.Saves);
        Assert.False(store.HoldsDataFolder);
        Assert.Equal(40, store.GetInt("coin"));
        store.SetInt("coin", 41);
        store.Flush();
        store.Dispose();
        Assert.Equal(before, File.ReadAllBytes(folder.File("prefs.dat")));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*tmp"));
        Assert.StartsWith($"Folder data {Path.GetFullPath(folder.Path)} tidak dapat dikunci (", Assert.Single(store.Notices.All));
        Assert.Contains("prefs.lock", Assert.Single(Errors(log)));
    }

    [Fact]
    public void AWriteIsReadAtOnceAndReachesTheDiskByItselfInOrderAndCoalesced()
    {
        using var folder = new TempFolder();
        using var lastOnDisk = new ManualResetEventSlim();
        var disk = new FailingDisk(Fault.FullDisk) { Broken = false };
        disk.Written = bytes =>
        {
            if (PreferenceFile.Decode(bytes).TryGetValue("coin", out var coin) && (int)coin == 2000) lastOnDisk.Set();
        };
        var store = PreferenceStore.Open(folder.Path, new EngineLog(), null, disk);

        for (int coin = 1; coin <= 2000; coin++)
        {
            store.SetInt("coin", coin);
            Assert.Equal(coin, store.GetInt("coin"));
        }

        // No flush: the writer gets there on its own (the limit only guards against a hang).
        Assert.True(lastOnDisk.Wait(TimeSpan.FromSeconds(30)), "the last value never reached the disk without a flush");
        Assert.Equal(2000, Convert.ToInt32(PreferenceFile.Decode(File.ReadAllBytes(folder.File("prefs.dat")))["coin"]));
        Assert.InRange(disk.Writes, 1, 1000);
        store.Dispose();
    }
}

/// <summary>
/// Checks that a scene switch saves preferences before the next scene is created, including those
/// set in OnDestroy.
/// </summary>
public class PreferenceSceneSwitchTests
{
    /// <summary>Writes a coin as its scene goes away, the way a level's last hooks do.</summary>
    private sealed class CoinOnLeave : Behaviour
    {
        protected internal override void OnFrame() => Prefs.SetInt("coin", Prefs.GetInt("coin") + 1);
        protected internal override void OnDestroy() => Prefs.SetInt("left", 1);
    }

    /// <summary>Reads the file itself as the next scene comes to life.</summary>
    private sealed class DiskReader : Behaviour
    {
        /// <summary>
        /// Hides System.IO.File inside this class, which is why OnCreate spells out the full name.
        /// </summary>
        public string File = "";
        public List<object?> Seen = new();

        protected internal override void OnCreate()
        {
            // Prefs would answer from memory, so the file is decoded instead. A key that is not on
            // disk yet is recorded as null.
            var disk = PreferenceFile.Decode(System.IO.File.ReadAllBytes(File));
            Seen.Add(disk.GetValueOrDefault("coin"));
            Seen.Add(disk.GetValueOrDefault("left"));
        }
    }

    [Fact]
    public void ASceneSwitchPutsEveryWriteOfTheOldSceneOnDiskBeforeTheNextStarts()
    {
        using var folder = new TempFolder();
        var seenOnDisk = new List<object?>();
        var source = new CodeSceneSource()
            .Add("level", _ =>
            {
                var obj = new SceneObject("coins");
                obj.AddComponent<CoinOnLeave>();
                return [obj];
            })
            .Add("hub", _ =>
            {
                var obj = new SceneObject("reader");
                obj.AddComponent(new DiskReader { File = folder.File("prefs.dat"), Seen = seenOnDisk });
                return [obj];
            });
        using var store = PreferenceStore.Open(folder.Path, new EngineLog());
        var engine = new Engine(source, store);
        Assert.True(engine.LoadSceneNow("level"));
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60);

        // The switch happens inside the next Frame, after the old scene has had its OnFrame: five
        // frames plus this one make coin 6, and OnDestroy then sets left to 1.
        engine.LoadScene("hub");
        engine.Frame(1f / 60);

        Assert.Equal("hub", engine.SceneName);
        Assert.Equal([6, 1], seenOnDisk);
    }
}
