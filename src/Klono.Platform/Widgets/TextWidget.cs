namespace Klono.Platform;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Which of the interface's two typefaces a text is set in.</summary>
public enum TextFace
{
    /// <summary>By its role: bold texts and button labels in the display face, the rest in the text face.</summary>
    Auto,
    /// <summary>The display face: titles, banners, buttons.</summary>
    Display,
    /// <summary>The reading face: paragraphs, captions, small labels.</summary>
    Text,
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
    public TextFace Face { get; set; }
    /// <summary>
    /// Shrinks the text, down to <see cref="TextLayout.MinimumPixels"/>, until it fits its box; off
    /// for a text meant to spill (a caption over a picture).
    /// </summary>
    public bool ShrinkToFit { get; set; } = true;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A ring drawn around every letter, so the text reads on any background.</summary>
    public Color OutlineColor { get; set; } = new(0.169f, 0.102f, 0.055f, 1f);
    /// <summary>Thickness of the ring in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
}
