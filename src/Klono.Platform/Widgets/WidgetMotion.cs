using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// Keeps an interface picture alive without an animation file: it steps through
/// <see cref="Frames"/> (walking or breathing in place), bobs and breathes on a slow sine, drifts
/// sideways and wraps around (clouds, birds), and can arrive from an offset when it is first
/// shown (a banner dropping in). It moves the widget from where the designer put it, in canvas
/// units, on real time, so a paused game still looks alive behind its panel.
/// </summary>
public sealed class WidgetMotion : Behaviour
{
    /// <summary>Pictures shown in turn; empty keeps the image's own.</summary>
    public List<Sprite> Frames { get; set; } = new();
    /// <summary>Pictures per second.</summary>
    public float FrameRate { get; set; } = 6f;
    /// <summary>How far it bobs up and down (and sideways), canvas units.</summary>
    public Vector2 Bob { get; set; }
    /// <summary>How much it swells and shrinks, as a share of its size (0.02 is a breath).</summary>
    public float Breathe { get; set; }
    /// <summary>Seconds for one bob or breath.</summary>
    public float Period { get; set; } = 2f;
    /// <summary>Where in the cycle it starts, 0..1, so neighbours don't move in step.</summary>
    public float Phase { get; set; }
    /// <summary>Sideways speed in canvas units per second.</summary>
    public float Drift { get; set; }
    /// <summary>Past this far from its start, a drifting widget comes back in from the other side.</summary>
    public float DriftRange { get; set; } = 1200f;
    /// <summary>Where it arrives from, relative to its place; zero to be there from the start.</summary>
    public Vector2 ArriveFrom { get; set; }
    public float ArriveTime { get; set; } = 0.6f;
    public float ArriveDelay { get; set; }

    private WidgetRect? rect;
    private ImageWidget? image;
    private Vector2 home;
    private Vector3 homeScale;
    private float clock;
    private bool started;

    protected internal override void OnEnable()
    {
        rect ??= GetComponent<WidgetRect>();
        image ??= GetComponent<ImageWidget>();
        if (!started)
        {
            home = rect?.Position ?? Vector2.Zero;
            homeScale = Transform.LocalScale;
            started = true;
        }
        clock = 0;
        Apply();
    }

    protected internal override void OnDisable()
    {
        // Leave it where the designer put it, so the next showing starts clean.
        if (rect is not null) rect.Position = home;
        if (started) Transform.LocalScale = homeScale;
    }

    protected internal override void OnFrame()
    {
        clock += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float cycle = Period > 0.01f ? (clock / Period + Phase) * MathF.Tau : 0f;
        var offset = new Vector2(Bob.X * MathF.Cos(cycle), Bob.Y * MathF.Sin(cycle));
        if (Drift != 0 && DriftRange > 0)
        {
            // Starts at home and wraps within ±DriftRange of it.
            float span = 2 * DriftRange;
            float x = (clock * Drift + DriftRange) % span;
            if (x < 0) x += span;
            offset.X += x - DriftRange;
        }
        if (ArriveFrom != Vector2.Zero && ArriveTime > 0)
        {
            float t = Math.Clamp((clock - ArriveDelay) / ArriveTime, 0f, 1f);
            offset += ArriveFrom * (1 - EaseOutBack(t));
        }
        if (rect is not null) rect.Position = home + offset;
        if (Breathe != 0)
        {
            float s = 1 + Breathe * MathF.Sin(cycle);
            Transform.LocalScale = new Vector3(homeScale.X * (2 - s), homeScale.Y * s, homeScale.Z);
        }
        if (image is not null && Frames.Count > 0 && FrameRate > 0)
        {
            int frame = (int)(clock * FrameRate + Phase * Frames.Count) % Frames.Count;
            if (Frames[frame] is { } sprite) image.Sprite = sprite;
        }
    }

    /// <summary>Overshoots a little and settles, like a banner dropped on its hook.</summary>
    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f, c3 = c1 + 1;
        float u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }
}
