/*
 * Covers the store's ordinary behaviour: typed reads, exact round trips, a missing file, a failed
 * save and parallel writers. Most tests write through one store, then open a second one on the
 * same folder and compare, so memory and file are both checked. Several do this without Flush or
 * Dispose, and so rely on Open seeing writes the first store has just accepted.
 */
namespace Klono.Platform.Tests.Storage;

public class PreferenceStoreTests
{
    // Keys and strings that a line-based file could mangle.
    private static readonly string[] Texts =
    [
        "", " ", "misi 2.3", "two\nlines\r\n", "\ttab", @"back\slash \s \u0041 \", "ünïcødé 日本語 🎮",
        "lone \uD800 surrogate \uDC00", "nul\0", "\u0085\u2028\u00A0", "Misi 2.3",
    ];

    private static readonly int[] Ints = [0, 1, -1, int.MaxValue, int.MinValue];

    /// <summary>
    /// Includes negative zero and a NaN with extra bits set, which an ordinary comparison cannot
    /// tell from 0 or from another NaN. The tests compare bits for that reason.
    /// </summary>
    private static readonly float[] Floats =
    [
        0.1f, -0f, float.MaxValue, float.MinValue, float.Epsilon, 1f / 3f, float.PositiveInfinity,
        float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC00123),
    ];

    [Fact]
    public void NeverWrittenKeysAndKeysOfAnotherTypeReadZero()
    {
        var store = PreferenceStore.InMemory();
        Assert.Equal(0, store.GetInt("nope"));
        // Compares bits because -0f would also equal 0; the default has to be positive zero.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("nope")));
        Assert.Equal("", store.GetString("nope"));
        Assert.False(store.HasKey("nope"));
        Assert.Null(store.FilePath);

        store.SetString("k", "x");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));

        store.SetInt("k", 5);
        Assert.Equal("", store.GetString("k"));
        // A key holds one value of one type, so the int replaced the string instead of standing
        // beside it.
        Assert.Equal(5, Assert.Single(store.Snapshot()).Value);
        Assert.False(store.HasKey("K"));
    }

    [Fact]
    public void EveryValueSurvivesAReopenExactly()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, log);
        for (int i = 0; i < Ints.Length; i++) store.SetInt($"int {i}", Ints[i]);
        for (int i = 0; i < Floats.Length; i++) store.SetFloat($"float {i}", Floats[i]);
        // Each text serves as a key and inside its value, so escaping is tested in both places.
        foreach (string text in Texts) store.SetString(text, text + "|" + text);
        // A key changes type when written with another one.
        store.SetFloat("int 0", 2.5f);
        store.SetInt("int 0", 7);

        // The first reader answers from memory and the second from the file, and both must give
        // the same results.
        foreach (var reader in new[] { store, PreferenceStore.Open(folder.Path, log) })
        {
            Assert.Equal(7, reader.GetInt("int 0"));
            for (int i = 1; i < Ints.Length; i++) Assert.Equal(Ints[i], reader.GetInt($"int {i}"));
            for (int i = 0; i < Floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(reader.GetFloat($"float {i}")));
            foreach (string text in Texts) Assert.Equal(text + "|" + text, reader.GetString(text));
            // 5 ints, 10 floats and 11 texts make 26 entries; "int 0" counts once although it was
            // written three times.
            Assert.Equal(Ints.Length + Floats.Length + Texts.Length, reader.Snapshot().Count);
            Assert.IsType<int>(reader.Snapshot()["int 0"]);
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void MissingFileIsAnEmptyStoreAndTheFolderIsCreated()
    {
        using var folder = new TempFolder();
        string nested = Path.Combine(folder.Path, "saves", "slot 1");
        var log = new EngineLog();

        var store = PreferenceStore.Open(nested, log);

        Assert.True(Directory.Exists(nested));
        // FilePath is the full path, even if Open was given a relative one.
        Assert.Equal(Path.Combine(Path.GetFullPath(nested), "prefs.dat"), store.FilePath);
        Assert.Empty(store.Snapshot());
        // A missing file is a normal first start, so nothing is logged.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailedWriteIsLoggedKeptInMemoryAndCarriedByTheNextWrite()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, log);
        store.SetInt("a", 1);
        // With its folder gone the next save fails, as the store does not create the folder again
        // after Open.
        Directory.Delete(folder.Path, recursive: true);

        store.SetInt("a", 5);
        store.Flush();

        Assert.Equal(5, store.GetInt("a"));
        Assert.Single(log.Lines);

        Directory.CreateDirectory(folder.Path);
        // Sets b alone, but a save writes the whole store, so the 5 that failed earlier goes to
        // disk with it.
        store.SetInt("b", 6);
        var reopened = PreferenceStore.Open(folder.Path, log);
        Assert.Equal(5, reopened.GetInt("a"));
        Assert.Equal(6, reopened.GetInt("b"));
        Assert.Single(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void ConcurrentWritersDoNotTearTheStoreOrTheFile()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        var store = PreferenceStore.Open(folder.Path, log);

        Parallel.For(0, 4, thread =>
        {
            for (int i = 1; i <= 20; i++)
            {
                // Each thread has a key of its own, which must end at 20, while "shared" is
                // contested and may end with any thread's text. That one is checked by comparing
                // the two snapshots.
                store.SetInt($"thread {thread}", i);
                store.SetString("shared", $"{thread}:{i}");
            }
        });

        store.Flush();
        Assert.Empty(log.Lines);
        var reopened = PreferenceStore.Open(folder.Path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        for (int thread = 0; thread < 4; thread++) Assert.Equal(20, reopened.GetInt($"thread {thread}"));
    }
}
