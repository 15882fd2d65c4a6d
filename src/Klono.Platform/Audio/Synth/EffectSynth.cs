/*
 * Turns a YAML description of a sound effect into mono float samples by layering simple voices.
 * Parse checks the fields against ranges and fills an EffectDescription; Render strikes the voices
 * into one shared buffer, adding to what is already there, and levels the sum at the end. Strike
 * works sample by sample: oscillator, low-pass, high-pass, then envelope. Rendering relies on what
 * Parse has settled, such as a non-empty voice list and sweep and decay times above zero.
 * Randomness comes from the effect's seed, with one generator per voice.
 */
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

internal enum SynthWave
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>
    /// The one wave that may go without a freq; Oscillator handles it in its default branch.
    /// </summary>
    Noise,
}

/// <summary>One layered voice of a sound effect, possibly struck several times (repeat).</summary>
internal sealed class EffectVoice
{
    public SynthWave Wave;
    /// <summary>
    /// ParseVoice leaves this null only for noise without a pitch, which Oscillator then returns
    /// without its band filter.
    /// </summary>
    public SynthSweep? Freq;
    /// <summary>
    /// Seconds that the freq, lowpass and highpass sweeps are measured against: Strike hands them
    /// the time divided by this, so it must stay above zero.
    /// </summary>
    public double Sweep;
    public double Start;
    public double Duration;
    public double Attack;
    public double Decay;
    public double Sustain;
    public double Release;
    public double Volume;
    public SynthSweep? Lowpass;
    public SynthSweep? Highpass;
    public double Q;
    /// <summary>
    /// The rate is in cycles a second, the depth in semitones: a depth of 12 swings the pitch an
    /// octave either way.
    /// </summary>
    public double VibratoRate, VibratoDepth;
    public double TremoloRate, TremoloDepth;
    public int Count = 1;
    public double Every;
    public double PitchStep = 1;
    public double Fade = 1;
    public double Jitter;

    /// <summary>When the last strike has finished its release, in seconds from the start of the effect.</summary>
    public double End => Start + (Count - 1) * Every + Duration + Release;
}

internal sealed class EffectDescription
{
    public double Gain = 1;
    public ulong Seed;
    public List<EffectVoice> Voices = new();

    /// <summary>
    /// Max throws on an empty list, so Parse refuses one before it asks for the length.
    /// </summary>
    public double Length => Voices.Max(v => v.End);
}

internal static class EffectSynth
{
    private const double MaxLength = 30;

    private static readonly Dictionary<string, SynthWave> Waves = new()
    {
        ["sine"] = SynthWave.Sine,
        ["square"] = SynthWave.Square,
        ["triangle"] = SynthWave.Triangle,
        ["saw"] = SynthWave.Saw,
        ["noise"] = SynthWave.Noise,
    };

    public static EffectDescription Parse(SynthYaml yaml, YamlMappingNode root)
    {
        var top = new YamlFields(yaml, root, "an effect", "kind", "gain", "seed", "voices");
        var effect = new EffectDescription
        {
            Gain = top.Number("gain", 1, 0.05, 1),
            Seed = (ulong)top.Integer("seed", 1, 0, int.MaxValue),
        };
        var list = yaml.List(top.Required("voices"), "voices");
        if (list.Children.Count == 0)
            throw yaml.Error(list, "voices must list at least one voice");
        foreach (var node in list.Children)
            effect.Voices.Add(ParseVoice(yaml, node));
        // The limits on single fields do not bound the total: 64 strikes 5 s apart already span
        // 315 s.
        if (effect.Length > MaxLength)
            throw yaml.Error(list, $"the effect lasts {SynthYaml.Show(effect.Length)} s; at most {MaxLength} s is allowed");
        return effect;
    }

    private static EffectVoice ParseVoice(SynthYaml yaml, YamlNode node)
    {
        var f = new YamlFields(yaml, node, "a voice",
            "wave", "freq", "sweep", "start", "duration", "attack", "decay", "sustain", "release", "volume",
            "lowpass", "highpass", "q", "vibrato", "tremolo", "repeat");
        var v = new EffectVoice { Wave = yaml.Choice(f.Required("wave"), "wave", Waves) };
        if (f.Optional("freq") is { } freq)
            v.Freq = yaml.Sweep(freq, "freq", 10, 20000);
        else if (v.Wave != SynthWave.Noise)
            throw yaml.Error(f.Node, $"a {v.Wave.ToString().ToLowerInvariant()} voice needs 'freq'");

        v.Start = f.Number("start", 0, 0, MaxLength);
        v.Attack = f.Number("attack", 0.005, 0, 10);
        v.Decay = f.Number("decay", 0.1, 0.001, 10);
        v.Sustain = f.Number("sustain", 0, 0, 1);
        // The order of these reads matters: the duration defaults to attack plus decay, 0.005 +
        // 0.1 = 0.105 s when neither is written, and the sweep below defaults to the duration.
        v.Duration = f.Number("duration", v.Attack + v.Decay, 0.001, MaxLength);
        v.Release = f.Number("release", 0.02, 0, 10);
        v.Sweep = f.Number("sweep", v.Duration, 0.001, MaxLength);
        v.Volume = f.Number("volume", 1, 0, 4);
        if (f.Optional("lowpass") is { } lp)
            v.Lowpass = yaml.Sweep(lp, "lowpass", 20, 20000);
        if (f.Optional("highpass") is { } hp)
            v.Highpass = yaml.Sweep(hp, "highpass", 20, 20000);
        v.Q = f.Number("q", 1.5, 0.3, 30);

        ReadModulation(yaml, f, v);
        // Read after the duration, which is the default gap between strikes: each one then starts
        // just as the one before enters its release.
        if (f.Optional("repeat") is { } rep) ReadRepeat(yaml, rep, v);
        return v;
    }

    /// <summary>The voice's vibrato (pitch) and tremolo (loudness), where written.</summary>
    private static void ReadModulation(SynthYaml yaml, YamlFields f, EffectVoice v)
    {
        if (f.Optional("vibrato") is { } vib)
        {
            var m = new YamlFields(yaml, vib, "vibrato", "rate", "depth");
            v.VibratoRate = m.Number("rate", 6, 0.1, 40);
            v.VibratoDepth = m.Number("depth", 0.3, 0, 12);
        }

        if (f.Optional("tremolo") is { } trem)
        {
            var m = new YamlFields(yaml, trem, "tremolo", "rate", "depth");
            v.TremoloRate = m.Number("rate", 8, 0.1, 40);
            v.TremoloDepth = m.Number("depth", 0.5, 0, 1);
        }
    }

    /// <summary>The voice struck again: how many times, how far apart, and each time how much higher, softer and less even.</summary>
    private static void ReadRepeat(SynthYaml yaml, YamlNode rep, EffectVoice v)
    {
        var m = new YamlFields(yaml, rep, "repeat", "count", "every", "pitch", "fade", "jitter");
        v.Count = m.Integer("count", 2, 1, 64);
        v.Every = m.Number("every", v.Duration, 0.001, 5);
        v.PitchStep = m.Number("pitch", 1, 0.25, 4);
        v.Fade = m.Number("fade", 1, 0, 2);
        v.Jitter = m.Number("jitter", 0, 0, 12);
    }

    public static float[] Render(EffectDescription effect, int sampleRate)
    {
        var output = new float[(int)Math.Round(effect.Length * sampleRate)];
        for (int i = 0; i < effect.Voices.Count; i++)
        {
            var voice = effect.Voices[i];
            // Adding the index gives each voice its own seed. Strikes of one voice share the
            // generator, so a later strike goes on from where the earlier one stopped drawing.
            var random = new SynthRandom(effect.Seed * 7919UL + (ulong)i);
            double volume = voice.Volume;
            double pitch = 1;
            for (int r = 0; r < voice.Count; r++)
            {
                // Jitter is in semitones. Without it no number is drawn, so the voice's noise
                // sequence is not shifted.
                double jitter = voice.Jitter > 0 ? Math.Pow(2, voice.Jitter * random.NextSigned() / 12) : 1;
                Strike(voice, voice.Start + r * voice.Every, pitch * jitter, volume, random, output, sampleRate);
                // Both changes compound: a pitch step of 1.5 gives factors of 1, 1.5 and 2.25.
                // Jitter stays out of the running pitch, so it does not pile up.
                volume *= voice.Fade;
                pitch *= voice.PitchStep;
            }
        }

        SynthWaves.Normalise(output, effect.Gain);
        return output;
    }

    private static void Strike(EffectVoice v, double at, double pitch, double volume, SynthRandom random, float[] output, int sr)
    {
        int first = (int)Math.Round(at * sr);
        // Start and length are rounded apart and can together pass the rounded total by a sample
        // (1.6 and 1.6 round to 4, but 3.2 to 3); the Min keeps the writes inside the buffer.
        int count = Math.Min((int)Math.Round((v.Duration + v.Release) * sr), output.Length - first);
        // The release falls from the level reached when the hold ends, which may still be partway
        // up the attack if the duration is the shorter of the two.
        double held = HeldLevel(v, v.Duration);
        double phase = 0;
        // New filters for each strike, so nothing rings over from the strike before.
        var band = new SynthFilter();
        var low = new SynthFilter();
        var high = new SynthFilter();

        for (int i = 0; i < count; i++)
        {
            double t = i / (double)sr;
            double u = t / v.Sweep;

            double env = Envelope(v, t, held);

            double freq = v.Freq is { } sweep ? sweep.At(u) * pitch : 0;
            if (v.VibratoDepth > 0)
                freq *= Math.Pow(2, v.VibratoDepth * Math.Sin(2 * Math.PI * v.VibratoRate * t) / 12);
            // Half a cycle a sample is the highest pitch the rate can carry; the cap also means
            // one subtraction is enough to wrap the phase below.
            double dt = Math.Min(freq / sr, 0.5);

            double x = Oscillator(v, phase, dt, freq, random, ref band, sr);
            phase += dt;
            if (phase >= 1)
                phase -= 1;

            if (v.Lowpass is { } lp)
            {
                low.Tune(lp.At(u), 0.707, sr);
                x = low.Low(x);
            }

            if (v.Highpass is { } hp)
            {
                high.Tune(hp.At(u), 0.707, sr);
                x = high.High(x);
            }

            output[first + i] += (float)(x * env * volume);
        }
    }

    /// <summary>The voice's loudness <paramref name="t"/> seconds in: held, then released (from <paramref name="held"/>), with its tremolo.</summary>
    private static double Envelope(EffectVoice v, double t, double held)
    {
        double env;
        if (t < v.Duration)
            env = HeldLevel(v, t);
        else
        {
            // A release of 0 divides by zero, which doubles allow; the test of Release on the next
            // line turns the result into silence. Halfway through a release w is 0.5 and the level
            // a quarter of held.
            double w = 1 - (t - v.Duration) / v.Release;
            env = v.Release > 0 && w > 0 ? held * w * w : 0;
        }

        // The cosine starts at 1, so a voice begins at full loudness and dips half a cycle later:
        // a depth of 0.5 swings between 1 and 0.5.
        if (v.TremoloDepth > 0)
            env *= 1 - v.TremoloDepth * (0.5 - 0.5 * Math.Cos(2 * Math.PI * v.TremoloRate * t));
        return env;
    }

    /// <summary>One sample of the voice's wave at <paramref name="phase"/>; noise with a pitch goes through a band filter tuned to it.</summary>
    private static double Oscillator(EffectVoice v, double phase, double dt, double freq, SynthRandom random, ref SynthFilter band, int sr)
    {
        switch (v.Wave)
        {
            case SynthWave.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case SynthWave.Square:
                // The wave jumps up at phase 0 and down at 0.5; each jump gets its own correction,
                // the second with the phase moved half a cycle and the sign turned.
                return (phase < 0.5 ? 1.0 : -1.0) + SynthWaves.PolyBlep(phase, dt) - SynthWaves.PolyBlep((phase + 0.5) % 1.0, dt);
            case SynthWave.Triangle:
                // Runs from 0 up to 1 at phase 0.25, down to -1 at 0.75 and back to 0. It has no
                // jumps, so it takes no PolyBlep.
                return phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
            case SynthWave.Saw:
                return 2 * phase - 1 - SynthWaves.PolyBlep(phase, dt);
            default:
                double x = random.NextSigned();
                if (v.Freq is not null)
                {
                    band.Tune(freq, v.Q, sr);
                    x = band.Band(x);
                }
                return x;
        }
    }

    /// <summary>Envelope while the voice is held: linear attack, then an exponential fall to the sustain level.</summary>
    private static double HeldLevel(EffectVoice v, double t)
    {
        // With an attack of 0 the test fails at t = 0, so the division is not reached.
        if (t < v.Attack)
            return t / v.Attack;
        // e^-4.6 is about 0.01: one decay time after the attack, 1% of the way down to the sustain
        // level is left.
        return v.Sustain + (1 - v.Sustain) * Math.Exp(-4.6 * (t - v.Attack) / v.Decay);
    }
}
