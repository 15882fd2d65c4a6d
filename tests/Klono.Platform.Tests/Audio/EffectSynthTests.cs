/*
 * Renders short effect descriptions through SoundSynth.Render and checks the samples by measuring
 * them rather than against stored audio. YAML goes in as a string, and SynthMeasure turns the
 * returned samples into a peak, a level, a pitch or the strength of one frequency. Length and
 * repeatability are compared exactly, whereas pitch, loudness and filtering are held to ranges or
 * ratios. The tests share no state beyond the sample rate.
 */
namespace Klono.Platform.Tests.Audio;

public class EffectSynthTests
{
    /// <summary>
    /// Passed to each render, and also used to turn seconds into sample indices, so both sides of a
    /// comparison change together.
    /// </summary>
    private const int Rate = 22050;

    [Theory]
    // One voice: note-on time plus release.
    [InlineData("kind: effect\nvoices:\n  - {wave: sine, freq: 440, duration: 0.3, release: 0.1}\n", 0.4)]
    // Without a duration the voice holds for attack + decay; release defaults to 0.02.
    [InlineData("kind: effect\nvoices:\n  - {wave: square, freq: 440, attack: 0.05, decay: 0.2}\n", 0.27)]
    // The latest voice end wins, counting its start.
    [InlineData("kind: effect\nvoices:\n  - {wave: saw, freq: 220, duration: 0.5, release: 0}\n  - {wave: noise, start: 0.4, duration: 0.2, release: 0.15}\n", 0.75)]
    // Repeats: the last strike starts (count - 1) × every after the first.
    [InlineData("kind: effect\nvoices:\n  - {wave: triangle, freq: 300, duration: 0.05, release: 0.01, repeat: {count: 5, every: 0.1}}\n", 0.46)]
    public void LengthRunsToTheLatestVoiceEnd(string yaml, double seconds)
    {
        var clip = SoundSynth.Render("t.yaml", yaml, Rate);
        // The repeat row works out as 4 × 0.1 + 0.05 + 0.01 = 0.46 s, or 10143 samples. The 0.27 s
        // and 0.75 s rows land on half samples (5953.5 and 16537.5), so the renderer's rounding
        // has to agree with Math.Round there.
        Assert.Equal((int)Math.Round(seconds * Rate), clip.Samples.Length);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal("t.yaml", clip.Name);
    }

    [Theory]
    [InlineData("kind: effect\nvoices:\n  - {wave: sine, freq: 440, volume: 0.01}\n")]
    [InlineData("kind: effect\nvoices:\n  - {wave: square, freq: [200, 2000], volume: 4}\n  - {wave: square, freq: [201, 2010], volume: 4}\n")]
    [InlineData("kind: effect\ngain: 0.6\nvoices:\n  - {wave: noise, freq: [300, 3000], q: 8, lowpass: 2000, highpass: 100}\n")]
    [InlineData("kind: effect\nvoices:\n  - {wave: saw, freq: 80, attack: 0, sustain: 1, duration: 0.2, vibrato: {rate: 30, depth: 12}, tremolo: {rate: 20, depth: 1}}\n")]
    public void PeakIsNormalisedAndFinite(string yaml)
    {
        var samples = SoundSynth.Render("t.yaml", yaml, Rate).Samples;
        // This has to be checked apart from the peak: LINQ's Max ranks NaN below other numbers, so
        // a stray NaN would not show in Peak.
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        float peak = SynthMeasure.Peak(samples);
        // A voice at volume 0.01 and two at volume 4 must end in the same band, which ties the
        // level to the finished mix and not to the voice volumes.
        Assert.InRange(peak, 0.5f, 0.95f);
    }

    [Fact]
    public void NoiseIsTheSameOnEveryRenderAndFollowsTheSeed()
    {
        // SEED is a placeholder that is replaced before rendering. The noise voice and the
        // jittered repeats are both in the description, but one differing sample is enough for the
        // NotEqual below, so it does not show that both follow the seed.
        const string yaml = "kind: effect\nseed: SEED\nvoices:\n  - {wave: noise, duration: 0.2}\n  - {wave: sine, freq: 500, repeat: {count: 4, every: 0.05, jitter: 6}}\n";
        var first = SoundSynth.Render("t.yaml", yaml.Replace("SEED", "3"), Rate).Samples;
        var again = SoundSynth.Render("t.yaml", yaml.Replace("SEED", "3"), Rate).Samples;
        var other = SoundSynth.Render("t.yaml", yaml.Replace("SEED", "4"), Rate).Samples;
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void PitchSweepIsExponential()
    {
        // Halfway through a 200 → 800 Hz sweep an exponential glide is at 400 Hz; a linear one would be at 500.
        var s = SoundSynth.Render("t.yaml", "kind: effect\nvoices:\n  - {wave: sine, freq: [200, 800], attack: 0.01, sustain: 1, duration: 1}\n", Rate).Samples;
        // The window is 0.1 s around the midpoint, 2205 samples, so one crossing is worth 10 Hz.
        // The accepted range allows for that coarseness and still excludes the 500 Hz of a linear
        // sweep.
        double hz = SynthMeasure.ZeroCrossingHz(s, (int)(0.45 * Rate), (int)(0.55 * Rate), Rate);
        Assert.InRange(hz, 370, 430);
    }

    [Fact]
    public void LowPassRemovesTheTopOfNoise()
    {
        const string open = "kind: effect\nvoices:\n  - {wave: noise, sustain: 1, duration: 0.5}\n";
        const string dull = "kind: effect\nvoices:\n  - {wave: noise, sustain: 1, duration: 0.5, lowpass: 400}\n";
        // Dividing by the overall level makes this the share of the sound at 8 kHz. Without it,
        // peak normalisation could raise the filtered noise and blur the comparison.
        static double Bright(float[] s) => SynthMeasure.Tone(s, 0, s.Length, 8000, Rate) / SynthMeasure.Rms(s, 0, s.Length);
        Assert.True(Bright(SoundSynth.Render("t.yaml", dull, Rate).Samples) < 0.05 * Bright(SoundSynth.Render("t.yaml", open, Rate).Samples));
    }

    [Fact]
    public void RepeatsStrikeAgainAtEachInterval()
    {
        // With release 0 a strike is over 0.05 s after it starts, which leaves true gaps between
        // strikes 0.2 s apart.
        var s = SoundSynth.Render("t.yaml", "kind: effect\nvoices:\n  - {wave: sine, freq: 600, attack: 0.001, duration: 0.05, release: 0, repeat: {count: 3, every: 0.2}}\n", Rate).Samples;
        int Window(double at) => (int)(at * Rate);
        foreach (double at in new[] { 0.0, 0.2, 0.4 })
            Assert.True(SynthMeasure.Rms(s, Window(at), Window(at + 0.02)) > 0.1, $"no strike at {at} s");
        // The gap windows, 0.1 to 0.15 s and 0.3 to 0.35 s, begin after the strikes end at 0.05
        // and 0.25 s. The comparison is with exact zero, so even a faint leftover tail fails.
        foreach (double at in new[] { 0.1, 0.3 })
            Assert.Equal(0, SynthMeasure.Rms(s, Window(at), Window(at + 0.05)));
    }
}
