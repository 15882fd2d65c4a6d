namespace Klono.Platform;

internal enum GamelanStyle
{
    /// <summary>Bars and gongs: partials that ring and fade.</summary>
    Struck,

    /// <summary>Bamboo flute: sounds until the next note.</summary>
    Held,

    /// <summary>Kendang: unpitched strokes d, t and k.</summary>
    Drum,
}

internal readonly record struct GamelanPartial(double Ratio, double Amp, double DecayScale);

/// <summary>The sound of one kind of gamelan instrument; a music file picks one by type and tweaks it.</summary>
internal sealed class GamelanPreset
{
    public GamelanStyle Style;
    public GamelanPartial[] Partials = [];

    /// <summary>Seconds for the fundamental to fall by 60 dB.</summary>
    public double Decay;

    /// <summary>Hz between the two instruments of a pair; their beating is the shimmer (ombak) of a gamelan.</summary>
    public double Beat;

    public double BeatMix;
    public double Attack;
    public double Click, ClickTone, ClickTime;
    public bool Damp;
    public int Octave;
    public double Release;
    public double Level;

    public static readonly IReadOnlyDictionary<string, GamelanPreset> All = new Dictionary<string, GamelanPreset>
    {
        // Thick bronze bar over a trough: clangy upper partials that die fast, damped by hand before the next note.
        ["saron"] = new()
        {
            Partials = [new(1, 1, 1), new(2.76, 0.30, 0.4), new(5.40, 0.10, 0.2), new(8.93, 0.035, 0.1)],
            Decay = 3.0, Beat = 3.2, BeatMix = 0.7, Attack = 0.0008,
            Click = 0.25, ClickTone = 5000, ClickTime = 0.004, Damp = true, Release = 0.05, Level = 0.7,
        },
        // Thin bars over tube resonators, padded mallets: soft, long and sweet.
        ["gender"] = new()
        {
            Partials = [new(1, 1, 1), new(2.71, 0.14, 0.35), new(5.28, 0.05, 0.15)],
            Decay = 5.5, Beat = 2.4, BeatMix = 0.6, Attack = 0.004,
            Click = 0.05, ClickTone = 2500, ClickTime = 0.006, Release = 0.15, Level = 0.45,
        },
        // Small kettle gongs in a frame.
        ["bonang"] = new()
        {
            Partials = [new(1, 1, 1), new(1.98, 0.30, 0.5), new(2.96, 0.18, 0.32), new(4.13, 0.08, 0.18), new(5.6, 0.04, 0.1)],
            Decay = 1.8, Beat = 2.0, BeatMix = 0.5, Attack = 0.0015,
            Click = 0.18, ClickTone = 4000, ClickTime = 0.004, Release = 0.08, Level = 0.4,
        },
        ["kenong"] = new()
        {
            Partials = [new(1, 1, 1), new(2.03, 0.25, 0.5), new(3.07, 0.12, 0.3), new(4.41, 0.05, 0.15)],
            Decay = 4.0, Beat = 1.6, BeatMix = 0.6, Attack = 0.002,
            Click = 0.1, ClickTone = 2500, ClickTime = 0.006, Release = 0.15, Level = 0.45,
        },
        // A small kettle struck and held down at once: a dry "tuk".
        ["kethuk"] = new()
        {
            Partials = [new(1, 1, 1), new(2.31, 0.25, 0.4), new(3.62, 0.10, 0.25)],
            Decay = 0.5, Attack = 0.0015, Click = 0.2, ClickTone = 1500, ClickTime = 0.005,
            Octave = -1, Release = 0.05, Level = 0.35,
        },
        ["kempul"] = new()
        {
            Partials = [new(1, 1, 1), new(2.0, 0.32, 0.5), new(2.83, 0.15, 0.3), new(4.17, 0.06, 0.2)],
            Decay = 5.0, Beat = 1.3, BeatMix = 0.8, Attack = 0.005,
            Click = 0.08, ClickTone = 1200, ClickTime = 0.01, Octave = -1, Release = 0.2, Level = 0.55,
        },
        // Gong ageng: low, slow beating, a long bloom.
        ["gong"] = new()
        {
            Partials = [new(1, 1, 1), new(2.0, 0.4, 0.7), new(2.93, 0.2, 0.45), new(4.07, 0.1, 0.3), new(5.31, 0.05, 0.2)],
            Decay = 11, Beat = 0.55, BeatMix = 0.95, Attack = 0.012,
            Click = 0.12, ClickTone = 250, ClickTime = 0.02, Octave = -2, Release = 0.4, Level = 0.7,
        },
        ["kendang"] = new()
        {
            Style = GamelanStyle.Drum, Decay = 0.5, Release = 0.03, Level = 0.5,
        },
        ["suling"] = new()
        {
            Style = GamelanStyle.Held, Damp = true, Octave = 1, Attack = 0.07, Release = 0.12, Level = 0.25,
        },
    };
}

internal static class GamelanVoices
{
    /// <summary>
    /// A struck note of <paramref name="length"/> samples. From <paramref name="dampAt"/> on (if not negative)
    /// it is stopped by hand over <paramref name="release"/> samples; otherwise it fades at its natural end.
    /// </summary>
    public static float[] Struck(GamelanPreset p, double freq, double decay, double beat, int length, int dampAt, int release, int sr)
    {
        var buf = new float[length];
        double norm = 1 / (1 + p.BeatMix);
        foreach (var partial in p.Partials)
        {
            double f = freq * partial.Ratio;
            double tau = decay / 6.9 * partial.DecayScale;
            AddRinging(buf, f, partial.Amp * norm, tau, sr);
            if (p.BeatMix > 0 && beat > 0)
                AddRinging(buf, f + beat * partial.Ratio, partial.Amp * p.BeatMix * norm, tau, sr);
        }

        if (p.Click > 0)
            AddClick(buf, p.Click, p.ClickTone, p.ClickTime, (ulong)(freq * 1000), sr);
        Shape(buf, p.Attack, dampAt, release, sr);
        return buf;
    }

    /// <summary>A bamboo flute note: breathy onset, a small scoop up to pitch, vibrato that grows in.</summary>
    public static float[] Held(GamelanPreset p, double freq, int length, int dampAt, int release, int sr)
    {
        var buf = new float[length];
        var random = new SynthRandom((ulong)(freq * 1000));
        var breath = new SynthFilter();
        breath.Tune(Math.Min(freq * 2.2, 0.4 * sr), 1.8, sr);
        double phase = 0;
        double vibPhase = 0;
        double swell = 0.2; // a slightly stronger breath at the start of each note
        double swellFall = Math.Exp(-1 / (1.5 * sr));
        const double semitone = 0.057762265; // ln 2 / 12: small bends are near enough linear
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)sr;
            double bend = t < 0.06 ? -0.3 * (1 - t / 0.06) : 0;
            bend += Math.Clamp((t - 0.25) / 0.5, 0, 1) * 0.18 * SynthSineTable.Sin(vibPhase);
            vibPhase += 5.2 / sr;
            if (vibPhase >= 1)
                vibPhase -= 1;
            phase += freq * (1 + semitone * bend) / sr;
            if (phase >= 1)
                phase -= 1;
            double s = SynthSineTable.Sin(phase);
            double c = SynthSineTable.Sin(phase + 0.25);
            double tone = s + 0.18 * (2 * s * c) + 0.06 * (3 * s - 4 * s * s * s);
            double chiff = t < 0.08 ? 1 - t / 0.08 : 0;
            double air = breath.Band(random.NextSigned()) * (0.05 + 0.5 * chiff);
            buf[i] = (float)((tone + air) * (0.8 + swell));
            swell *= swellFall;
        }

        Shape(buf, p.Attack, dampAt, release, sr);
        return buf;
    }

    /// <summary>Kendang strokes: d a deep open "dhung", t a slap "tak", k a light "ket".</summary>
    public static float[] Drum(char stroke, double pitch, int length, int dampAt, int release, int sr)
    {
        (double from, double to, double glide, double t60, double noise, double tone, double noiseTime, double level) = stroke switch
        {
            'd' => (135.0, 88.0, 0.045, 0.55, 0.35, 900.0, 0.025, 1.0),
            't' => (360.0, 300.0, 0.02, 0.10, 0.9, 2200.0, 0.02, 0.8),
            _ => (560.0, 540.0, 0.01, 0.05, 0.45, 4500.0, 0.01, 0.45),
        };
        var buf = new float[length];
        var random = new SynthRandom(stroke);
        var filter = new SynthFilter();
        filter.Tune(tone * pitch, 1.2, sr);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)sr;
            double f = (t < glide ? from * Math.Pow(to / from, t / glide) : to) * pitch;
            phase += f / sr;
            if (phase >= 1)
                phase -= 1;
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-6.9 * t / t60);
            double hiss = filter.Band(random.NextSigned()) * noise * Math.Exp(-t / noiseTime);
            buf[i] = (float)((body + hiss) * level);
        }

        Shape(buf, 0.0005, dampAt, release, sr);
        return buf;
    }

    /// <summary>Adds an exponentially fading sine (two-pole resonator: two multiplies a sample).</summary>
    private static void AddRinging(float[] buf, double freq, double amp, double tau, int sr)
    {
        if (freq >= 0.45 * sr || amp <= 0)
            return;
        double r = Math.Exp(-1 / (tau * sr));
        int audible = (int)Math.Min(buf.Length, Math.Log(amp / 1e-5) * tau * sr);
        double w = 2 * Math.PI * freq / sr;
        double c = 2 * r * Math.Cos(w);
        double r2 = r * r;
        double y2 = 0;
        double y1 = amp * r * Math.Sin(w);
        for (int i = 1; i < audible; i++)
        {
            buf[i] += (float)y1;
            double y = c * y1 - r2 * y2;
            y2 = y1;
            y1 = y;
        }
    }

    private static void AddClick(float[] buf, double amount, double tone, double time, ulong seed, int sr)
    {
        var random = new SynthRandom(seed);
        var filter = new SynthFilter();
        filter.Tune(tone, 0.707, sr);
        int n = Math.Min(buf.Length, (int)(time * 7 * sr));
        for (int i = 0; i < n; i++)
            buf[i] += (float)(filter.Low(random.NextSigned()) * amount * Math.Exp(-i / (time * sr)));
    }

    /// <summary>Attack ramp at the front; a hand damp, or a short fade where the note's buffer ends.</summary>
    private static void Shape(float[] buf, double attack, int dampAt, int release, int sr)
    {
        int a = Math.Min(buf.Length, Math.Max(1, (int)(attack * sr)));
        for (int i = 0; i < a; i++)
        {
            double x = Math.Sin(0.5 * Math.PI * i / a);
            buf[i] *= (float)(x * x);
        }

        int fadeFrom;
        int fade;
        if (dampAt >= 0 && dampAt < buf.Length)
        {
            fadeFrom = dampAt;
            fade = Math.Max(1, Math.Min(release, buf.Length - dampAt));
        }
        else
        {
            fade = Math.Max(1, Math.Min(buf.Length / 4, (int)(0.1 * sr)));
            fadeFrom = buf.Length - fade;
        }

        for (int i = fadeFrom; i < buf.Length; i++)
        {
            double w = 1 - (i - fadeFrom + 1) / (double)fade;
            buf[i] *= (float)(w * w);
        }
    }
}
