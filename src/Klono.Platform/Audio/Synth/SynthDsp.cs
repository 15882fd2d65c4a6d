namespace Klono.Platform;

/// <summary>Seeded noise so a description renders to the same samples every time.</summary>
internal sealed class SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed)
    {
        state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
    }

    /// <summary>Uniform in -1..1 (SplitMix64).</summary>
    public double NextSigned()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }
}

/// <summary>
/// Two-pole state-variable filter (trapezoidal form): stable while its cutoff moves every sample,
/// which the sweeping effect filters need.
/// </summary>
internal struct SynthFilter
{
    private double ic1, ic2, a1, a2, a3, k;

    public void Tune(double cutoff, double q, int sampleRate)
    {
        double fc = Math.Clamp(cutoff, 5.0, 0.45 * sampleRate);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public double Low(double x)
    {
        Step(x, out _, out double low);
        return low;
    }

    public double High(double x)
    {
        Step(x, out double band, out double low);
        return x - k * band - low;
    }

    /// <summary>Band-pass with unity gain at the centre.</summary>
    public double Band(double x)
    {
        Step(x, out double band, out _);
        return k * band;
    }

    private void Step(double x, out double band, out double low)
    {
        double v3 = x - ic2;
        band = a1 * ic1 + a2 * v3;
        low = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * band - ic1;
        ic2 = 2 * low - ic2;
    }
}

internal static class SynthWaves
{
    /// <summary>Band-limited step correction; keeps square and saw from aliasing into hiss.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    /// <summary>Scales to the wanted peak; a silent buffer stays silent.</summary>
    public static void Normalise(float[] samples, double gain)
    {
        float peak = 0;
        foreach (float s in samples)
        {
            if (!float.IsFinite(s))
                throw new InvalidOperationException("the synthesiser produced a non-finite sample");
            peak = Math.Max(peak, Math.Abs(s));
        }

        if (peak == 0)
            return;
        // A hair under the target so float rounding can never land above it.
        float scale = (float)(0.9 * gain / peak * (1 - 1e-6));
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= scale;
    }
}

/// <summary>Sine by table lookup for voices that need a fresh phase every sample.</summary>
internal static class SynthSineTable
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    /// <summary>sin(2π·phase) for phase in cycles, any value from 0 up to 2.</summary>
    public static double Sin(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        double frac = x - i;
        i &= Size - 1;
        return Table[i] + (Table[i + 1] - Table[i]) * frac;
    }

    private static float[] Build()
    {
        var table = new float[Size + 1];
        for (int i = 0; i <= Size; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return table;
    }
}
