namespace Klono.Platform;

/// <summary>A sound in memory: mono 32-bit float samples in the range -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>The asset path it was made from, such as "sounds/jump.yaml".</summary>
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => SampleRate == 0 ? 0f : Samples.Length / (float)SampleRate;
}
