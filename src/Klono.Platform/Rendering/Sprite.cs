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

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(PixelWidth / UnitsPerWorldUnit, PixelHeight / UnitsPerWorldUnit);

    public override string ToString() => Path;
}
