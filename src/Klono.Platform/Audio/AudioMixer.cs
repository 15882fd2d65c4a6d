namespace Klono.Platform;

/// <summary>Every audio source of the running game, for the clock and for the host's sound output.</summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Scales every source, 0 to 1; the desktop's master volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The player's music volume, 0 to 1, on top of the game's own music switch.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>The player's volume for everything that is not music, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Music is what plays a clip from the music folder.</summary>
    public static bool IsMusic(AudioClip? clip) => clip is not null && clip.Name.Replace('\\', '/').StartsWith("music/", StringComparison.Ordinal);

    /// <summary>How loud a source plays a clip: its own volume, the master and the player's volume for its kind.</summary>
    public float VolumeOf(AudioSource source, AudioClip? clip, float shotVolume = 1f)
    {
        if (source.Mute) return 0f;
        float kind = IsMusic(clip) ? MusicVolume : EffectsVolume;
        return Math.Clamp(source.Volume * shotVolume, 0f, 1f) * Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(kind, 0f, 1f);
    }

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
