using System.Runtime.InteropServices;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources on the sound device. Each frame it mirrors every source:
/// starting its clip from the top when its play count moves on, pausing, stopping and setting
/// the volume (source volume × master volume, or silence when muted). Looping clips play as
/// raylib music streams so the loop has no gap; other clips play as sounds, uploaded once per
/// clip. One-shots play as sound aliases so overlapping ones add up. Without a sound device the
/// game runs silent.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    private readonly EngineLog log;
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> aliases = new();
    private readonly HashSet<AudioClip> brokenClips = new(ReferenceEqualityComparer.Instance);

    /// <summary>The sound of one source's main clip.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public int PlayCount = -1;
        public bool Looping;
        public bool Playing;
        public bool Paused;
        public Sound Sound;
        public Music Music;
        public IntPtr MusicData;
    }

    private SoundOutput(EngineLog log, bool ready)
    {
        this.log = log;
        IsReady = ready;
    }

    /// <summary>False when there is no sound device: then every call does nothing.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the sound device; without one, the output stays silent and says so once.</summary>
    public static SoundOutput Open(EngineLog log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no sound device: the game runs silent");
            return new SoundOutput(log, false);
        }
        return new SoundOutput(log, true);
    }

    /// <summary>An output that never plays (shots, benchmarks).</summary>
    public static SoundOutput Silent(EngineLog log) => new(log, false);

    /// <summary>Brings the device in line with the sources; call once a frame after the engine's frame.</summary>
    public void Update(AudioMixer mixer)
    {
        if (!IsReady) return;
        var seen = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var source in mixer.Sources)
        {
            if (source.Object.IsDestroyed) continue;
            seen.Add(source);
            if (!voices.TryGetValue(source, out var voice)) voices[source] = voice = new Voice();
            UpdateVoice(mixer, source, voice);
            StartOneShots(mixer, source);
        }
        foreach (var gone in voices.Keys.Where(s => !seen.Contains(s)).ToList())
        {
            Release(voices[gone]);
            voices.Remove(gone);
        }
        // Aliases are cheap views of a sound; free them once they have played out.
        for (int i = aliases.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(aliases[i])) continue;
            Raylib.UnloadSoundAlias(aliases[i]);
            aliases.RemoveAt(i);
        }
    }

    private void UpdateVoice(AudioMixer mixer, AudioSource source, Voice voice)
    {
        var clip = source.Clip;
        float volume = mixer.VolumeOf(source, clip);

        if (source.State == PlaybackState.Stopped || clip is null)
        {
            if (voice.Playing) Stop(voice);
            voice.PlayCount = source.PlayCount;
            return;
        }

        // A new start or a new clip plays from the top.
        bool restart = voice.PlayCount != source.PlayCount || !ReferenceEquals(voice.Clip, clip);
        if (restart)
        {
            if (voice.Playing) Stop(voice);
            voice.PlayCount = source.PlayCount;
            if (!Start(voice, clip, source.Loop)) return;
        }
        else if (!voice.Playing) return;

        bool wantPaused = source.State == PlaybackState.Paused;
        if (wantPaused != voice.Paused)
        {
            if (voice.Looping)
            {
                if (wantPaused) Raylib.PauseMusicStream(voice.Music); else Raylib.ResumeMusicStream(voice.Music);
            }
            else if (wantPaused) Raylib.PauseSound(voice.Sound); else Raylib.ResumeSound(voice.Sound);
            voice.Paused = wantPaused;
        }

        if (voice.Looping)
        {
            // A stream can stop looping on the fly (it then ends at the clip's end); a sound can't start.
            voice.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.UpdateMusicStream(voice.Music);
            if (!voice.Paused && !Raylib.IsMusicStreamPlaying(voice.Music)) voice.Playing = false;
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
            if (!voice.Paused && !Raylib.IsSoundPlaying(voice.Sound)) voice.Playing = false;
        }
    }

    private bool Start(Voice voice, AudioClip clip, bool loop)
    {
        voice.Clip = clip;
        voice.Looping = loop;
        voice.Paused = false;
        if (loop)
        {
            if (!LoadMusic(voice, clip)) return false;
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            if (SoundOf(clip) is not { } sound) return false;
            voice.Sound = sound;
            Raylib.PlaySound(sound);
        }
        voice.Playing = true;
        return true;
    }

    private static void Stop(Voice voice)
    {
        if (voice.Looping) Raylib.StopMusicStream(voice.Music);
        else Raylib.StopSound(voice.Sound);
        voice.Playing = false;
        voice.Paused = false;
    }

    private void StartOneShots(AudioMixer mixer, AudioSource source)
    {
        foreach (var shot in source.OneShots)
        {
            if (shot.Started) continue;
            shot.Started = true;
            if (SoundOf(shot.Clip) is not { } sound) continue;
            var alias = Raylib.LoadSoundAlias(sound);
            float volume = mixer.VolumeOf(source, shot.Clip, shot.Volume);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            aliases.Add(alias);
        }
    }

    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        if (!Playable(clip)) return null;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            // The sound gets its own copy of the samples.
            s = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(s))
        {
            Broken(clip, "the sound device refused it");
            return null;
        }
        sounds[clip] = s;
        return s;
    }

    private unsafe bool LoadMusic(Voice voice, AudioClip clip)
    {
        ReleaseMusic(voice);
        if (!Playable(clip)) return false;
        // raylib streams music from memory it does not copy: keep a native copy for as long as it plays.
        var wav = WavWriter.ToWav(clip);
        voice.MusicData = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, voice.MusicData, wav.Length);
        fixed (byte* type = ".wav\0"u8)
            voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)voice.MusicData, wav.Length);
        if (!Raylib.IsMusicValid(voice.Music))
        {
            ReleaseMusic(voice);
            Broken(clip, "the sound device refused it");
            return false;
        }
        voice.Music.Looping = true;
        return true;
    }

    private bool Playable(AudioClip clip)
    {
        if (brokenClips.Contains(clip)) return false;
        if (clip.SampleRate <= 0 || clip.Samples.Length == 0)
        {
            Broken(clip, "it has no samples");
            return false;
        }
        return true;
    }

    private void Broken(AudioClip clip, string why)
    {
        if (brokenClips.Add(clip)) log.Error($"sound '{clip.Name}' cannot play: {why}");
    }

    private static unsafe void ReleaseMusic(Voice voice)
    {
        if (voice.MusicData == IntPtr.Zero) return;
        Raylib.StopMusicStream(voice.Music);
        Raylib.UnloadMusicStream(voice.Music);
        NativeMemory.Free((void*)voice.MusicData);
        voice.MusicData = IntPtr.Zero;
        voice.Music = default;
    }

    private static void Release(Voice voice)
    {
        if (voice.Playing) Stop(voice);
        ReleaseMusic(voice);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var a in aliases)
        {
            Raylib.StopSound(a);
            Raylib.UnloadSoundAlias(a);
        }
        aliases.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
