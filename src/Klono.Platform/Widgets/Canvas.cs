namespace Klono.Platform;

/// <summary>
/// The root of an interface: widgets under it are laid out on a 1920×1080 reference canvas that is
/// scaled to the window, matching width and height by <see cref="Match"/> (0 width, 1 height).
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;
    public float Match { get; set; } = 0.5f;
    /// <summary>Canvases draw in this order, higher on top, all over the world.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        // Blend in log space, so a screen twice as wide and half as tall keeps the scale.
        float w = MathF.Log2(Math.Max(1, screenWidth) / ReferenceWidth);
        float h = MathF.Log2(Math.Max(1, screenHeight) / ReferenceHeight);
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(Match, 0f, 1f));
    }
}
