/*
 * Renders small looping pieces and checks timing, tuning, damping, dynamics and the seam where the
 * loop wraps. Most tests build their YAML with Piece, which fixes the scale and turns reverb off
 * so that measurements see the notes alone; the tuning test writes its own because the scale is
 * what varies. Tempos of 60 and 120 are used where a test listens at a given beat, since a beat
 * then lasts a whole or a half second and is easy to find in the samples.
 */
namespace Klono.Platform.Tests.Audio;

public class MusicSynthTests
{
    private const int Rate = 22050;

    /// <summary>
    /// The arguments are pasted in as raw YAML: extra must be complete top-level lines ending in a
    /// newline, and instruments and parts must already be indented by two spaces. A wrong indent
    /// changes the structure of the document, not just its look.
    /// </summary>
    private static string Piece(string tempo, string instruments, string parts, string extra = "") =>
        $"kind: music\ntempo: {tempo}\nreverb: 0\n{extra}scale: {{tuning: slendro, base: 262}}\ninstruments:\n{instruments}parts:\n{parts}";

    private const string Saron = "  saron: {type: saron}\n";
    /// <summary>
    /// Rows may leave some of these instruments without a track; declaring them all lets one band
    /// serve many pieces.
    /// </summary>
    private const string Band = "  saron: {type: saron}\n  kempul: {type: kempul}\n  gong: {type: gong}\n  kendang: {type: kendang}\n";

    [Theory]
    [InlineData("90", "", "  a:\n    saron: \"3 5 3 2 | 6 5 3 2\"\n", 8)]
    // A short track cycles to fill its part; the part lasts as long as its longest track.
    [InlineData("72", "", "  a:\n    saron: \"3 5 3 2 | 6 5 3 2 | 1 2 3 5\"\n    gong: \". . . 6\"\n", 12)]
    // The form plays parts in order, repeats included.
    [InlineData("133", "form: [a, b, a]\n", "  a:\n    saron: \"3 5 3 2\"\n  b:\n    kendang: {step: 0.5, notes: \"d t d t d t d t | d . . . . . . .\"}\n", 16)]
    // Meter 3 and quarter-beat steps.
    [InlineData("101", "meter: 3\n", "  a:\n    saron: {step: 0.25, notes: \"1 2 3 5 6 5 3 2 1 2 3 5\"}\n", 3)]
    public void LengthIsExactlyTheBeatsOfTheLoop(string tempo, string extra, string parts, int beats)
    {
        // Worked for the form row: part a is 4 beats and part b is 16 half-beat steps, 8 beats, so
        // a b a lasts 4 + 8 + 4 = 16. At tempo 72 the 12-beat row lasts 10 s, which is 220500
        // samples.
        var clip = SoundSynth.Render("m.yaml", Piece(tempo, Band, parts, extra), Rate);
        Assert.Equal((int)Math.Round(beats * 60.0 / double.Parse(tempo) * Rate), clip.Samples.Length);
    }

    [Fact]
    public void RendersTheSameEveryTimeAtANormalisedLevel()
    {
        // Piece always writes reverb 0, so the value is swapped afterwards. The replacement
        // depends on that exact line; if Piece wrote it differently, the text would stay unchanged
        // and the test would quietly run without reverb.
        string yaml = Piece("120", Band, "  a:\n    saron: \"3 5 3 2 | 6 5 3 2\"\n    kendang: {step: 0.5, notes: \"d t . k d . t t | d d t . k t d .\"}\n    gong: \". . . . | . . . 2\"\n")
            .Replace("reverb: 0\n", "reverb: 0.5\n");
        var first = SoundSynth.Render("m.yaml", yaml, Rate).Samples;
        var again = SoundSynth.Render("m.yaml", yaml, Rate).Samples;
        Assert.Equal(first, again);
        Assert.All(first, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(SynthMeasure.Peak(first), 0.85f, 0.9f);
    }

    [Fact]
    public void TailsOfTheEndWrapAroundToTheStart()
    {
        // A kempul on the last beat rings on past the loop's end: it must be heard at the start, continuing smoothly.
        var s = SoundSynth.Render("m.yaml", Piece("120", Band, "  a:\n    kempul: \". . . 6\"\n"), Rate).Samples;
        // The loop is 2 s long and its one stroke falls at 1.5 s, so whatever sounds in the first
        // tenth of a second can come only from the wrapped tail.
        Assert.True(SynthMeasure.Rms(s, 0, Rate / 10) > 0.1, "the kempul's tail is missing at the start");
        double largestStep = 0;
        // The steepest step between neighbouring samples inside the loop sets the limit for the
        // step from the last sample back to the first, so no fixed threshold has to be guessed.
        for (int i = 1; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, "the loop jumps where it wraps");
    }

    [Theory]
    // A stroke rings on through dots, and 0 silences it; a damped saron also stops at its next note.
    [InlineData("saron: {type: saron, decay: 8}", "1 . . .", true)]
    [InlineData("saron: {type: saron, decay: 8}", "1 0 . .", false)]
    [InlineData("saron: {type: gender, decay: 8}", "1 0 . .", false)]
    [InlineData("saron: {type: saron, decay: 8, damp: false}", "1 6, . .", true)]
    [InlineData("saron: {type: saron, decay: 8}", "1 6, . .", false)]
    public void DampingStopsTheRinging(string instrument, string notes, bool stillRinging)
    {
        // Every row names its instrument saron, even the one of type gender, because the track
        // below refers to it by that name. At tempo 120 a beat is half a second, so the third beat
        // is samples Rate to 1.5 × Rate. Listening at 262 Hz singles out degree 1 from the 6 that
        // follows it in two rows.
        var s = SoundSynth.Render("m.yaml", Piece("120", $"  {instrument}\n", $"  a:\n    saron: \"{notes}\"\n"), Rate).Samples;
        // Degree 1 at 262 Hz, listened for in the third beat.
        double tone = SynthMeasure.Tone(s, Rate, Rate * 3 / 2, 262, Rate);
        // The two limits lie a factor of ten apart, so a half-damped tone satisfies neither
        // outcome.
        if (stillRinging)
            Assert.True(tone > 0.05, $"degree 1 is gone by beat 3 ({tone})");
        else
            Assert.True(tone < 0.005, $"degree 1 still rings in beat 3 ({tone})");
    }

    /// <summary>
    /// The expected pitches follow from the scale: 700 cents above 300 Hz is 300 × 2^(700/1200) =
    /// 449.49, and ratio 1.25 gives 375. A cents list numbers its degrees from 1, while ratios name
    /// them by key, so 3 is valid there without a 2. A trailing ' doubles the frequency and a comma
    /// halves it.
    /// </summary>
    [Theory]
    [InlineData("{tuning: slendro, base: 200}", "1", 200)]
    [InlineData("{tuning: slendro, base: 200}", "1'", 400)]
    [InlineData("{tuning: slendro, base: 200}", "2,", 114.27)]
    [InlineData("{tuning: pelog, base: 300}", "4", 409.81)]
    [InlineData("{base: 300, cents: [0, 700]}", "2", 449.49)]
    [InlineData("{base: 300, ratios: {1: 1, 3: 1.25}}", "3", 375)]
    public void NotesSoundAtTheirScaleDegree(string scale, string note, double hz)
    {
        string yaml = $"kind: music\ntempo: 60\nreverb: 0\nscale: {scale}\ninstruments:\n  bar: {{type: gender}}\nparts:\n  a:\n    bar: \"{note} . . .\"\n";
        var s = SoundSynth.Render("m.yaml", yaml, Rate).Samples;
        double at = SynthMeasure.Tone(s, Rate / 2, 2 * Rate, hz, Rate);
        Assert.True(at > 0.1, $"nothing at {hz} Hz ({at})");
        // The probes sit 6% to either side, roughly a semitone, so energy smeared around the note
        // does not pass for the right pitch.
        foreach (double off in new[] { hz * 0.94, hz * 1.06 })
            Assert.True(SynthMeasure.Tone(s, Rate / 2, 2 * Rate, off, Rate) < 0.2 * at, $"more energy at {off:0} Hz than expected");
    }

    [Theory]
    // Ways of writing the same music must sound the same, sample for sample.
    [InlineData("  a:\n    saron: \"3 5 3 2 | 6 5 3 2\"\n    kempul: \"6 . . .\"\n",
                "  a:\n    saron: \"3 5 3 2 | 6 5 3 2\"\n    kempul: \"6 . . . | 6 . . .\"\n")]
    [InlineData("  a:\n    saron:\n      - 3 5 3 2\n      - 6 5 3 2\n",
                "  a:\n    saron: '3 5 3 2|6 5 3 2'\n")]
    [InlineData("  a:\n    saron: \"3 5 3 2\"\n  b:\n    saron: \"6 5 3 2\"\nform: [a, b, a]\n",
                "  a:\n    saron: \"3 5 3 2 | 6 5 3 2 | 3 5 3 2\"\n")]
    [InlineData("  a:\n    saron: {step: 2, notes: \"3 2\"}\n",
                "  a:\n    saron: \"3 . 2 .\"\n")]
    public void EquivalentNotationsRenderAlike(string partsA, string partsB)
    {
        // Tempo and band are the same on both sides, so the notation is the one difference. In the
        // first row a one-bar kempul track cycles to fill two bars; in the last, two notes of step
        // 2 equal four beats with dots between.
        var a = SoundSynth.Render("m.yaml", Piece("96", Band, partsA), Rate).Samples;
        var b = SoundSynth.Render("m.yaml", Piece("96", Band, partsB), Rate).Samples;
        Assert.Equal(b, a);
    }

    [Fact]
    public void AccentsAreLouderThanSoftStrokes()
    {
        var s = SoundSynth.Render("m.yaml", Piece("60", Saron, "  a:\n    saron: \"1! . 1? .\"\n"), Rate).Samples;
        // At tempo 60 the accented stroke starts at 0 s and the soft one at 2 s. Both are degree 1
        // and are measured over their first half second, so the comparison is of loudness alone.
        Assert.True(SynthMeasure.Rms(s, 0, Rate / 2) > 2 * SynthMeasure.Rms(s, 2 * Rate, 2 * Rate + Rate / 2));
    }
}
