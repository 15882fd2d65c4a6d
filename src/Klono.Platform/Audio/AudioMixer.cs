namespace Klono.Platform;

/// <summary>Every audio source of the running game, for the clock and for the host's sound output.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Scales every source, 0 to 1; the desktop's master volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    internal void Advance(float realDelta)
    {
        sources.RemoveAll(s => s.Object.IsDestroyed);
        foreach (var s in sources) s.Advance(realDelta);
    }
}
