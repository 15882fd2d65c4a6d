/*
 * Saves preferences twice, harms or deletes the main file, and reopens the folder to see which
 * values come back. WriteHistory leaves level 3 in the backup and level 4 in prefs.dat, so reading
 * 3 proves that the backup was used. Apply makes the damaged bytes, which the tests write over the
 * main file before they open a store. The EngineLog handed to Open is part of the check: a
 * fallback adds one line, and opening the folder again afterwards adds none.
 */
namespace Klono.Platform.Tests.Storage;

public class PreferenceRecoveryTests
{
    public enum Damage { Emptied, CutInHalf, LastByteLost, BodyByteFlipped, ChecksumByteFlipped, HeaderLost }

    /// <summary>
    /// Works on a clone, so the caller's array stays as it was read.
    /// </summary>
    private static byte[] Apply(Damage damage, byte[] file)
    {
        byte[] bytes = (byte[])file.Clone();
        switch (damage)
        {
            case Damage.Emptied: return [];
            case Damage.CutInHalf: return bytes[..(bytes.Length / 2)];
            case Damage.LastByteLost: return bytes[..^1];
            // One bit changes and the length stays the same, so the file's size can't give this
            // damage away.
            case Damage.BodyByteFlipped: bytes[^4] ^= 0x01; return bytes;
            // A fixed offset: it has to follow any change to the file's layout, and a file shorter
            // than 31 bytes would throw here.
            case Damage.ChecksumByteFlipped: bytes[30] ^= 0x04; return bytes;
            // Cuts through the first newline. Without one, IndexOf gives -1, the slice starts at 0
            // and the file would come back undamaged.
            default: return bytes[(Array.IndexOf(bytes, (byte)'\n') + 1)..];
        }
    }

    /// <summary>Two saves: the backup then holds level 3, the main file level 4.</summary>
    private static void WriteHistory(string folder)
    {
        using var store = PreferenceStore.Open(folder, new EngineLog());
        store.SetInt("level", 3);
        store.SetString("name", "misi 2.3");
        store.Flush();
        // Not flushed by hand: the using disposes the store on return, and that second save is
        // what leaves level 3 in the backup.
        store.SetInt("level", 4);
    }

    [Theory]
    [InlineData(Damage.Emptied)]
    [InlineData(Damage.CutInHalf)]
    [InlineData(Damage.LastByteLost)]
    [InlineData(Damage.BodyByteFlipped)]
    [InlineData(Damage.ChecksumByteFlipped)]
    [InlineData(Damage.HeaderLost)]
    public void DamagedFileIsSetAsideAndTheBackupLoads(Damage damage)
    {
        using var folder = new TempFolder();
        WriteHistory(folder.Path);
        byte[] damaged = Apply(damage, File.ReadAllBytes(folder.File("prefs.dat")));
        File.WriteAllBytes(folder.File("prefs.dat"), damaged);
        var log = new EngineLog();

        var store = PreferenceStore.Open(folder.Path, log);

        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal("misi 2.3", store.GetString("name"));
        Assert.Contains("prefs.dat", Assert.Single(log.Lines));
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "prefs.dat.corrupt-*"));
        Assert.Matches(@"^prefs\.dat\.corrupt-\d{8}-\d{6}$", Path.GetFileName(aside));
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        store.SetInt("coins", 12);
        // Disposed before the folder is reopened, so that coins is on disk by then.
        store.Dispose();
        var later = new EngineLog();
        var reopened = PreferenceStore.Open(folder.Path, later);
        Assert.Empty(later.Lines);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(12, reopened.GetInt("coins"));
    }

    [Fact]
    public void WithNoUsableBackupTheStoreStartsEmptyAndKeepsLaterWrites()
    {
        using var folder = new TempFolder();
        WriteHistory(folder.Path);
        File.WriteAllBytes(folder.File("prefs.dat"), Apply(Damage.CutInHalf, File.ReadAllBytes(folder.File("prefs.dat"))));
        File.WriteAllText(folder.File("prefs.dat.bak"), "junk");
        var log = new EngineLog();

        var store = PreferenceStore.Open(folder.Path, log);

        Assert.Empty(store.Snapshot());
        // Two unusable files still give one log line, not one each.
        Assert.Single(log.Lines);
        store.SetInt("coins", 12);
        store.Flush();
        Assert.Equal(12, PreferenceStore.Open(folder.Path, log).GetInt("coins"));
        // The second open was handed the same log, so a count still at one means it reported
        // nothing.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void MissingMainFileWithABackupLoadsTheBackup()
    {
        // A crash mid-replace on some systems can leave only the backup behind.
        using var folder = new TempFolder();
        WriteHistory(folder.Path);
        File.Delete(folder.File("prefs.dat"));
        var log = new EngineLog();

        Assert.Equal(3, PreferenceStore.Open(folder.Path, log).GetInt("level"));
        Assert.Single(log.Lines);
        // The first store was not disposed, so opening it must itself have put a good main file
        // back.
        Assert.Equal(3, PreferenceStore.Open(folder.Path, log).GetInt("level"));
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterOneFallbackTheMainFileIsGoodAgainEvenWithNothingChanged(bool damaged)
    {
        // Only the load writes here: a start that changes nothing must still end the fallback.
        using var folder = new TempFolder();
        WriteHistory(folder.Path);
        if (damaged) File.WriteAllBytes(folder.File("prefs.dat"), Apply(Damage.CutInHalf, File.ReadAllBytes(folder.File("prefs.dat"))));
        else File.Delete(folder.File("prefs.dat"));
        var first = new EngineLog();
        PreferenceStore.Open(folder.Path, first).Dispose();
        Assert.Contains("loaded prefs.dat.bak", Assert.Single(first.Lines));

        var second = new EngineLog();
        using var reopened = PreferenceStore.Open(folder.Path, second);

        Assert.Empty(second.Lines);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal("misi 2.3", reopened.GetString("name"));
        // Decodes the main file directly, because a store could have taken the level from the
        // backup.
        Assert.Equal(3, PreferenceFile.Decode(File.ReadAllBytes(folder.File("prefs.dat")))["level"]);
    }
}
