namespace Klono.Platform;

/// <summary>
/// A small hall (parallel combs into allpasses) for the music. It first runs over the end of the loop
/// to fill its delay lines, then over the whole loop, so the tail of the end is already ringing at
/// the start: no seam.
/// </summary>
internal static class LoopReverb
{
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassDelays = [556, 441, 341, 225];

    public static void Apply(float[] samples, double wet, int sampleRate)
    {
        // The tail falls by 60 dB in about 1.4 s; three seconds of warm-up leave nothing audible behind.
        int n = samples.Length;
        int warmUp = Math.Min(n, 3 * sampleRate);
        var input = new float[warmUp + n];
        Array.Copy(samples, n - warmUp, input, 0, warmUp);
        Array.Copy(samples, 0, input, warmUp, n);

        // Each stage runs over the whole stretch before the next: one delay line at a time stays in cache.
        var sum = new float[input.Length];
        double scale = sampleRate / 44100.0;
        foreach (int delay in CombDelays)
            Comb(input, sum, new float[Math.Max(1, (int)(delay * scale))]);
        foreach (int delay in AllpassDelays)
            Allpass(sum, new float[Math.Max(1, (int)(delay * scale))]);

        float w = (float)wet;
        for (int i = 0; i < n; i++)
            samples[i] += w * sum[warmUp + i];
    }

    private static void Comb(float[] input, float[] sum, float[] line)
    {
        const float feedback = 0.83f;
        const float damp = 0.35f;
        const float gain = 0.05f;
        float low = 0;
        int p = 0;
        for (int i = 0; i < input.Length; i++)
        {
            float y = line[p];
            low = y * (1 - damp) + low * damp;
            line[p] = input[i] * gain + low * feedback;
            if (++p == line.Length)
                p = 0;
            sum[i] += y;
        }
    }

    private static void Allpass(float[] signal, float[] line)
    {
        int p = 0;
        for (int i = 0; i < signal.Length; i++)
        {
            float x = signal[i];
            float b = line[p];
            line[p] = x + b * 0.5f;
            signal[i] = b - x;
            if (++p == line.Length)
                p = 0;
        }
    }
}
