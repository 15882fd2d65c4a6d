namespace Klono.Platform;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An interface picture with a tint and, when Filled, a fill amount from 0 to 1.</summary>
public sealed class ImageWidget : Behaviour
{
    public Sprite? Sprite { get; set; }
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
    /// <summary>Takes pointer presses; off for decorations drawn over buttons.</summary>
    public bool RaycastTarget { get; set; } = true;

    private float fillAmount = 1f;
}
