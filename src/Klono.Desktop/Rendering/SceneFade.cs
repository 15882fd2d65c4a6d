using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// The cover drawn over a scene that has just opened: it starts opaque in the house's dark brown
/// and clears over <see cref="Duration"/> real seconds. It only draws: the engine has already
/// switched scenes at the end of the frame as it always does, so no rule of the game waits on it
/// and a headless run plays exactly the same.
/// </summary>
public sealed class SceneFade
{
    public static readonly Platform.Color CoverColor = new(0.169f, 0.102f, 0.055f, 1f);

    private Scene? shown;
    private float age = float.PositiveInfinity;

    public float Duration { get; init; } = 0.45f;

    /// <summary>How opaque the cover is this frame (0 none, 1 full), after <paramref name="realDt"/> seconds.</summary>
    public float Update(Scene scene, float realDt)
    {
        if (!ReferenceEquals(scene, shown))
        {
            // The very first scene opens on its own loading art; only a change of scene fades.
            age = shown is null ? float.PositiveInfinity : 0f;
            shown = scene;
        }
        else if (float.IsFinite(age))
        {
            age += Math.Max(0f, realDt);
        }
        if (!(age < Duration) || Duration <= 0) return 0f;
        float t = age / Duration;
        // Eased, so the picture comes up gently and the last of the cover goes quickly.
        return 1f - t * t * (3 - 2 * t);
    }
}
