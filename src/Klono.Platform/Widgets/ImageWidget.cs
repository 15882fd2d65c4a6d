namespace Klono.Platform;

/// <summary>
/// Simple stretches the picture over the rectangle; Filled shows a share of it; Sliced keeps its
/// edges (<see cref="ImageWidget.Border"/>) in proportion and stretches only their middles and the
/// centre, so a framed panel keeps its frame on any shape.
/// </summary>
public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An interface picture with a tint and, when Filled, a fill amount from 0 to 1.</summary>
public sealed class ImageWidget : Behaviour
{
    public Sprite? Sprite { get; set; }
    /// <summary>Drawn instead of <see cref="Sprite"/> while the widget stands in a tall parent (its tall arrangement).</summary>
    public Sprite? TallSprite { get; set; }

    /// <summary>The picture for a widget laid out in a tall parent or not.</summary>
    public Sprite? SpriteFor(bool tall) => tall && TallSprite is { } t ? t : Sprite;
    public Color Color { get; set; } = Color.White;
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0 fills from the left (or bottom, or top for radial), 1 from the other side.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
    public bool PreserveAspect { get; set; }
    /// <summary>For Sliced: the picture's edges in its own pixels, left, bottom, right, top.</summary>
    public System.Numerics.Vector4 Border { get; set; }
    /// <summary>
    /// For a panel's picture: the inside of its drawn frame, in the picture's own pixels from each
    /// edge (left, bottom, right, top), where everything the panel holds belongs; zero for a
    /// picture that is no panel. A sliced picture's pixels count at its edges' stretch.
    /// </summary>
    public System.Numerics.Vector4 Padding { get; set; }
    /// <summary>Takes pointer presses; off for decorations drawn over buttons.</summary>
    public bool RaycastTarget { get; set; } = true;

    private float fillAmount = 1f;
}
