namespace Klono.Platform;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Interface text. With <see cref="RichText"/> on, &lt;color=#RRGGBB&gt;…&lt;/color&gt; colours
/// a run and &lt;link="ID"&gt;…&lt;/link&gt; marks a link that a press can find.
/// </summary>
public sealed class TextWidget : Behaviour
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A ring drawn around every letter, so the text reads on any background.</summary>
    public Color OutlineColor { get; set; } = new(0.169f, 0.102f, 0.055f, 1f);
    /// <summary>Thickness of the ring in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
}
