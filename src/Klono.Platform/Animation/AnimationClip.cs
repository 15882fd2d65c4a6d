namespace Klono.Platform;

/// <summary>
/// A clip: keys over time on objects under the animated one, and events that call methods on
/// its components. Times are seconds from the clip's start.
/// </summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = AnimationKeys.Freeze(tracks);
        Events = AnimationKeys.Freeze(events);
    }

    public string Name { get; }

    /// <summary>Seconds; always above zero.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Sorted by time; events at the same time keep their file order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => Name;
}

/// <summary>A key: a value at a time. Keys of a list are sorted by time, one per time.</summary>
public readonly record struct AnimationKey<T>(float Time, T Value);

public enum TransformProperty { Position, Rotation, Scale }

/// <summary>One axis (0 = x, 1 = y, 2 = z) of a local position, rotation (degrees) or scale, linearly interpolated.</summary>
public sealed record TransformCurve(TransformProperty Property, int Axis, IReadOnlyList<AnimationKey<float>> Keys);

/// <summary>Step keys for the Enabled flag of the components of one type (by class name).</summary>
public sealed record EnabledCurve(string Component, IReadOnlyList<AnimationKey<bool>> Keys);

/// <summary>
/// Everything a clip animates on one object, found by its path below the animated object
/// ("" for the object itself, "Graphic", "Graphic/eyes").
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(
        string path,
        IReadOnlyList<AnimationKey<Sprite>> sprites,
        IReadOnlyList<TransformCurve> transformCurves,
        IReadOnlyList<AnimationKey<Color>> colors,
        IReadOnlyList<AnimationKey<bool>> active,
        IReadOnlyList<EnabledCurve> enabled)
    {
        Path = path;
        Sprites = AnimationKeys.Freeze(sprites);
        TransformCurves = AnimationKeys.Freeze(transformCurves);
        Colors = AnimationKeys.Freeze(colors);
        Active = AnimationKeys.Freeze(active);
        Enabled = AnimationKeys.Freeze(enabled);
    }

    public string Path { get; }

    /// <summary>Step keys for the object's SpriteRenderer sprite.</summary>
    public IReadOnlyList<AnimationKey<Sprite>> Sprites { get; }
    public IReadOnlyList<TransformCurve> TransformCurves { get; }

    /// <summary>Linear keys for the object's SpriteRenderer colour.</summary>
    public IReadOnlyList<AnimationKey<Color>> Colors { get; }

    /// <summary>Step keys for SetActive on the object.</summary>
    public IReadOnlyList<AnimationKey<bool>> Active { get; }
    public IReadOnlyList<EnabledCurve> Enabled { get; }
}

/// <summary>
/// A call made when playback crosses <see cref="Time"/>: the public method <see cref="Method"/>
/// on every component of the animated object that has one, taking <see cref="Argument"/>
/// (a string, int or float) or nothing.
/// </summary>
public sealed record AnimationEvent(float Time, string Method, object? Argument);

/// <summary>Evaluating keys at a time.</summary>
internal static class AnimationKeys
{
    /// <summary>A copy nobody can change: loaded data is shared by every object that plays it.</summary>
    public static IReadOnlyList<T> Freeze<T>(IEnumerable<T> items) => Array.AsReadOnly(items.ToArray());

    /// <summary>The index of the last key at or before <paramref name="time"/>; 0 before the first.</summary>
    public static int StepIndex<T>(IReadOnlyList<AnimationKey<T>> keys, float time)
    {
        int lo = 0, hi = keys.Count - 1, found = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    public static T Step<T>(IReadOnlyList<AnimationKey<T>> keys, float time) => keys[StepIndex(keys, time)].Value;

    public static float Linear(IReadOnlyList<AnimationKey<float>> keys, float time)
    {
        int i = StepIndex(keys, time);
        var a = keys[i];
        if (i + 1 >= keys.Count || time <= a.Time) return a.Value;
        var b = keys[i + 1];
        float t = (time - a.Time) / (b.Time - a.Time);
        return a.Value + (b.Value - a.Value) * t;
    }

    public static Color Linear(IReadOnlyList<AnimationKey<Color>> keys, float time)
    {
        int i = StepIndex(keys, time);
        var a = keys[i];
        if (i + 1 >= keys.Count || time <= a.Time) return a.Value;
        var b = keys[i + 1];
        return Color.Lerp(a.Value, b.Value, (time - a.Time) / (b.Time - a.Time));
    }
}
