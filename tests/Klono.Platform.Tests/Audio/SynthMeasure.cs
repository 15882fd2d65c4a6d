namespace Klono.Platform.Tests.Audio;

/// <summary>Small measurements on rendered samples.</summary>
internal static class SynthMeasure
{
    public static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
            sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    public static float Peak(float[] s) => s.Max(Math.Abs);

    /// <summary>Strength of one frequency over a stretch (Goertzel), as an amplitude.</summary>
    public static double Tone(float[] s, int from, int to, double freq, int sampleRate)
    {
        double w = 2 * Math.PI * freq / sampleRate;
        double c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = from; i < to; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }

        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / (to - from);
    }

    /// <summary>Pitch of a pure tone from its upward zero crossings.</summary>
    public static double ZeroCrossingHz(float[] s, int from, int to, int sampleRate)
    {
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
                crossings++;
        return crossings * (double)sampleRate / (to - from);
    }
}
