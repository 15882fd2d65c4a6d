namespace Klono.Platform;

public enum PlaybackState { Stopped, Playing, Paused }

/// <summary>
/// Plays clips at its object. Sound runs on real time, so it goes on while the game is paused.
/// The host's sound output mirrors these sources; headless runs only keep the clock.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> oneShots = new();

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Start the clip when the object is enabled.</summary>
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public PlaybackState State { get; private set; }
    public bool IsPlaying => State == PlaybackState.Playing;
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackPosition { get; internal set; }
    /// <summary>Counts up each time the clip is started from the top, so the output can notice.</summary>
    public int PlayCount { get; private set; }

    public sealed class OneShot(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public float Position { get; internal set; }
        /// <summary>Set once the output has started it.</summary>
        public bool Started { get; set; }
    }

    public IReadOnlyList<OneShot> OneShots => oneShots;

    public void Play()
    {
        if (Clip is null) return;
        State = PlaybackState.Playing;
        PlaybackPosition = 0;
        PlayCount++;
    }

    public void Pause()
    {
        if (State == PlaybackState.Playing) State = PlaybackState.Paused;
    }

    public void UnPause()
    {
        if (State == PlaybackState.Paused) State = PlaybackState.Playing;
    }

    public void Stop()
    {
        State = PlaybackState.Stopped;
        PlaybackPosition = 0;
    }

    /// <summary>Plays a clip over whatever else this source plays; overlapping one-shots add up.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        oneShots.Add(new OneShot(clip, volumeScale));
    }

    protected internal override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        oneShots.Clear();
    }

    protected internal override void OnDestroy() => Engine.Audio.Unregister(this);

    internal void Advance(float dt)
    {
        if (State == PlaybackState.Playing && Clip is not null)
        {
            PlaybackPosition += dt;
            if (PlaybackPosition >= Clip.Length)
            {
                if (Loop && Clip.Length > 0) PlaybackPosition %= Clip.Length;
                else Stop();
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            oneShots[i].Position += dt;
            if (oneShots[i].Position >= oneShots[i].Clip.Length) oneShots.RemoveAt(i);
        }
    }
}
