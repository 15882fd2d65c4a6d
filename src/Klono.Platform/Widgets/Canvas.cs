namespace Klono.Platform;

/// <summary>How a canvas's reference area is scaled to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area always fits: scaled by the tighter side, the other side gets the extra room.</summary>
    Fit,
    /// <summary>Width and height blended by <see cref="Canvas.Match"/>; parts may fall off a screen of another shape.</summary>
    Blend,
}

/// <summary>
/// The root of an interface: widgets under it are laid out on a 1920×1080 reference canvas that is
/// scaled to the window. By default the reference area fits whole on any shape, so what is placed
/// on it is never cut and anchored widgets only move apart on wider or taller screens.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Fit;
    /// <summary>For <see cref="CanvasScaleMode.Blend"/>: 0 matches width, 1 height.</summary>
    public float Match { get; set; } = 0.5f;
    /// <summary>Canvases draw in this order, higher on top, all over the world.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float sw = Math.Max(1, screenWidth) / ReferenceWidth, sh = Math.Max(1, screenHeight) / ReferenceHeight;
        if (ScaleMode == CanvasScaleMode.Fit) return MathF.Min(sw, sh);
        // Blend in log space, so a screen twice as wide and half as tall keeps the scale.
        float w = MathF.Log2(sw), h = MathF.Log2(sh);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(Match, 0f, 1f));
    }
}
