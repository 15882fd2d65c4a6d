/*
 * Feeds broken sound descriptions to SoundSynth and checks that the exception names the file, the
 * line and column, and the reason. One table covers YAML syntax, effect voices, scales,
 * instruments and note tracks, and a separate test covers reading from disk. Positions are part of
 * the contract: a change to the parser that keeps the wording but moves the reported place fails
 * here.
 */
namespace Klono.Platform.Tests.Audio;

public class SoundDescriptionErrorTests
{
    private const string Music = "kind: music\ntempo: 90\nscale: {tuning: slendro, base: 262}\ninstruments: {saron: {type: saron}, kendang: {type: kendang}, gong: {type: gong}}\nparts:\n";

    /// <summary>
    /// Lines and columns count from 1. An unknown key is reported at the key, a bad value at the
    /// value, and a missing key at the start of the mapping that lacks it. Inside a track the place
    /// is that of the note: in saron: "3 5 x 2" the quote is at column 12 and the 3 at 13, so x is
    /// at 17. A fault of the whole track, such as an incomplete bar count, points at the quote
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: 440\n    colour: red\n", "5:5", "unknown key 'colour' in a voice")]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: loud\n", "4:11", "freq must be a number, not 'loud'")]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: 440\n    volume: \"0.5\"\n", "5:13", "volume must be a number")]
    [InlineData("kind: effect\nvoices:\n  - wave: sinus\n    freq: 440\n", "3:11", "wave must be one of sine, square, triangle, saw, noise")]
    [InlineData("kind: effect\nvoices:\n  - wave: square\n    volume: 1\n", "3:5", "a square voice needs 'freq'")]
    [InlineData("kind: effect\nvoices:\n  - {wave: sine, freq: [100, 200, 300]}\n", "3:24", "freq must be a number or a pair [from, to]")]
    [InlineData("kind: effect\nvoices:\n  - {wave: sine, freq: 99999}\n", "3:24", "freq must be between 10 and 20000, not 99999")]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: 440\n    vibrato: {rate: 5, deep: 1}\n", "5:24", "unknown key 'deep' in vibrato")]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: 440\n    repeat: {count: 2.5}\n", "5:21", "count must be a whole number")]
    [InlineData("kind: effect\nvoices:\n  - wave: sine\n    freq: 440\n    freq: 880\n", "5:5", "Duplicate key")]
    [InlineData("kind: effect\nvoices: [\n", "3:1", "While parsing")]
    // Malformed YAML that the YAML library fails on with other exceptions than its own.
    [InlineData("kind: music\ninstruments:\n  saron: {type[: saron, volume: 0.7}\n  gender: {type: gender}\n", "3:10", "malformed YAML")]
    [InlineData("kind: effect\nvoices:\n  : wave: sine\n   freq: 1\n", "4:4", "malformed YAML")]
    [InlineData("kind: effect\nvoices: []\n", "2:9", "at least one voice")]
    [InlineData("kind: effect\nvoices: sine\n", "2:9", "voices must be a list")]
    [InlineData("kind: song\n", "1:7", "kind must be one of effect, music")]
    [InlineData("voices: []\n", "1:1", "needs 'kind: effect' or 'kind: music'")]
    [InlineData("- kind: effect\n", "1:1", "must be a mapping")]
    [InlineData("", "1:1", "empty")]
    [InlineData("kind: music\nscale: {tuning: slendro, base: 262}\n", "1:1", "needs 'tempo'")]
    [InlineData("kind: music\ntempo: fast\n", "2:8", "tempo must be a number")]
    [InlineData(Music + "  a:\n    bonang: \"3 5 3 2\"\n", "7:5", "there is no instrument named 'bonang'")]
    [InlineData(Music + "  a:\n    saron: \"3 5 x 2\"\n", "7:17", "'x' is not a note")]
    [InlineData(Music + "  a:\n    saron: 3 5 3 2 | 3 5 3 2''''\n", "7:28", "at most 3 octaves")]
    [InlineData(Music + "  a:\n    saron:\n      - 3 5 3 2\n      - 6 5 4 2\n", "9:13", "degree 4 is not in this scale, which has 1 2 3 5 6")]
    [InlineData(Music + "  a:\n    saron: \"3 5 3 2 | 6 5 3 2 1 | 2 3 5 6\"\n", "7:23", "this bar lasts 5 beats, but the meter is 4")]
    [InlineData(Music + "  a:\n    saron: \"3 5 3 2 ||\"\n", "7:22", "an empty bar")]
    [InlineData(Music + "  a:\n    saron: \"3 5 3\"\n", "7:12", "not a whole number of 4-beat bars")]
    [InlineData(Music + "  a:\n    saron: {step: 0.5, notes: \"3 5 3 2 6 5 3\"}\n", "7:31", "not a whole number of 4-beat bars")]
    [InlineData(Music + "  a:\n    saron: \"3 5 3 2 | 6 5 3 2 | 1 2 3 5\"\n    gong: \". . . 2 | . . . 6\"\n", "8:11", "does not fit a whole number of times into part 'a'")]
    [InlineData(Music + "  a:\n    kendang: \"d t 3 k\"\n", "7:19", "kendang is a kendang: it plays strokes d, t and k")]
    [InlineData(Music + "  a:\n    saron: \"3 5 d 2\"\n", "7:17", "saron is tuned")]
    [InlineData(Music + "  a:\n    saron: \"3 5 3 2\"\nform: [a, b]\n", "8:11", "there is no part named 'b'")]
    [InlineData(Music + "  a:\n    saron: {notes: \"3 5 3 2\", speed: 2}\n", "7:31", "unknown key 'speed' in the saron track")]
    [InlineData("kind: music\ntempo: 90\nscale: {tuning: slendro, cents: [0, 200], base: 262}\n", "3:8", "exactly one of")]
    [InlineData("kind: music\ntempo: 90\nscale: {base: 262, cents: [0, 500, 400]}\n", "3:36", "must rise")]
    [InlineData("kind: music\ntempo: 90\nscale: {tuning: slendro, base: 262}\ninstruments:\n  saron: {type: saron, damp: yes}\n", "5:30", "damp must be true or false")]
    [InlineData("kind: music\ntempo: 90\nscale: {tuning: slendro, base: 262}\ninstruments:\n  saron: {type: rebab}\n", "5:17", "type must be one of saron, gender")]
    public void BrokenDescriptionsSayWhereAndWhat(string yaml, string position, string reason)
    {
        var e = Assert.Throws<SoundDescriptionException>(() => SoundSynth.Render("t.yaml", yaml));
        // The colon and space after the position matter: without them an expected 3:1 would also
        // accept 3:11.
        Assert.StartsWith($"t.yaml:{position}: ", e.Message);
        // The rows hold fragments, so the rest of a reason can be reworded without touching them.
        Assert.Contains(reason, e.Reason);
        Assert.Equal("t.yaml", e.File);
    }

    [Fact]
    public void LoadFileReportsThePathItRead()
    {
        // The process id keeps test runs going on at the same time from sharing, and deleting, one
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"klono-broken-{Environment.ProcessId}.yaml");
        File.WriteAllText(path, "kind: effect\nvoices:\n  - wave: hum\n");
        try
        {
            // The asset name differs from the path on purpose, so the assertion can tell which of
            // the two the error carries. An author needs the path to open the file, whereas a clip
            // that loads takes the asset name.
            var e = Assert.Throws<SoundDescriptionException>(() => SoundSynth.LoadFile(path, "sounds/broken.yaml"));
            Assert.StartsWith($"{path}:3:11: ", e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no broken file is left in the temp folder.
            File.Delete(path);
        }
    }
}
