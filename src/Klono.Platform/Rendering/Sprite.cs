using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// A picture from an SVG file under content/sprites. 100 SVG units make one world unit; the
/// pivot (0..1 from the bottom-left) is the point that sits on the object's position.
/// </summary>
public sealed class Sprite
{
    public const float UnitsPerWorldUnit = 100f;

    public Sprite(string path, float pixelWidth, float pixelHeight, Vector2? pivot = null)
    {
        Path = path;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Asset path under content/, such as "sprites/hero/idle_1.svg".</summary>
    public string Path { get; }
    public float PixelWidth { get; }
    public float PixelHeight { get; }
    public Vector2 Pivot { get; }

    /// <summary>
    /// Other drawings of the same thing, found beside it as NAME_v2.svg, NAME_v3.svg…; a tile map
    /// picks one per cell by its place, so repeated ground shows no grid.
    /// </summary>
    public IReadOnlyList<Sprite> Variants { get; init; } = [];

    /// <summary>
    /// The drawing for the top of a run (NAME_cap.svg beside it): a tile map draws it where the
    /// cell above holds another kind or nothing, so a wall ends in its coping, not a cut.
    /// </summary>
    public Sprite? Cap { get; init; }

    /// <summary>This picture or one of its variants, the same one every time for the same cell.</summary>
    public Sprite VariantFor(int col, int row)
    {
        if (Variants.Count == 0) return this;
        // A well-mixed hash of the place: no period for the eye to find, the same every frame.
        uint h = unchecked((uint)col * 0x9E3779B1u + (uint)row * 0x85EBCA77u);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        int i = (int)(h % (uint)(Variants.Count + 1));
        return i == 0 ? this : Variants[i - 1];
    }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(PixelWidth / UnitsPerWorldUnit, PixelHeight / UnitsPerWorldUnit);

    public override string ToString() => Path;
}
