using System.Numerics;

namespace Klono.Platform;

public enum SpriteDrawMode { Simple, Tiled }

/// <summary>Draws a sprite at its object's transform, sorted by layer then order.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Simple draws the sprite at its own size; Tiled repeats it to fill <see cref="Size"/>.</summary>
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>The drawn size in world units for Tiled; for Simple, zero means the sprite's own size.</summary>
    public Vector2 Size { get; set; }
    /// <summary>Named layers draw in the order of <see cref="SortingLayers.Order"/>.</summary>
    public string SortingLayer { get; set; } = "Default";
    public int OrderInLayer { get; set; }

    public Vector2 DrawSize => DrawMode == SpriteDrawMode.Tiled || Size != Vector2.Zero
        ? Size
        : Sprite?.Size ?? Vector2.Zero;
}

/// <summary>The sorting layers, back to front.</summary>
public static class SortingLayers
{
    public static readonly IReadOnlyList<string> Order =
        ["Background", "Far", "Middle", "Default", "Ground", "Items", "Characters", "Front", "Effects"];

    public static int IndexOf(string layer)
    {
        int i = -1;
        for (int k = 0; k < Order.Count; k++) if (Order[k] == layer) { i = k; break; }
        return i < 0 ? 3 : i;
    }
}
