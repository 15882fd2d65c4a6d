using System.Numerics;
using Raylib_cs;

namespace Klono.Desktop.Rendering;

/// <summary>
/// A large picture (a backdrop) on the GPU as a grid of tiles, the wholly clear ones left out:
/// the sky above a row of hills or between clouds takes no memory and is never drawn, which the
/// software renderer would otherwise blend pixel by pixel. Each tile carries a one-texel ring of
/// its neighbours, so smooth filtering across a seam samples what the whole picture would; a tile
/// is left out only when it and its ring are clear, so nothing it would have shown is lost; of a
/// tile kept, only the part that can show anything is drawn (the clear sky above a hill's top is
/// not), edged one texel beyond what filtering reaches. Small
/// textures also suit a software renderer better than one the size of four screens: drawing the
/// same level costs it less CPU.
/// </summary>
public sealed class SpriteTiles
{
    /// <summary>Texels a tile covers each way (its texture is two more, for the ring).</summary>
    public const int Side = 256;

    /// <summary>Pictures with a side longer than this are tiled.</summary>
    public const int TileAbove = 1024;

    private readonly Texture2D?[] tiles;
    // Of each tile, the picture's texels (x0, y0 to x1, y1, ends excluded) that can show anything.
    private readonly (int X0, int Y0, int X1, int Y1)[] shown;

    /// <summary>The picture's size in texels.</summary>
    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Tiles that hold something (the others were left out).</summary>
    public int Count { get; }

    private SpriteTiles(int width, int height, int columns, int rows, Texture2D?[] tiles, (int, int, int, int)[] shown)
    {
        this.shown = shown;
        Width = width;
        Height = height;
        Columns = columns;
        Rows = rows;
        this.tiles = tiles;
        Count = tiles.Count(t => t is not null);
    }

    public static bool Wanted(int width, int height) => width > TileAbove || height > TileAbove;

    /// <summary>Cuts the pixels into tiles and uploads those that hold anything (the window's thread).</summary>
    internal static SpriteTiles Upload(SpritePixels pixels)
    {
        int w = pixels.W, h = pixels.H;
        int columns = (w + Side - 1) / Side, rows = (h + Side - 1) / Side;
        var tiles = new Texture2D?[columns * rows];
        var shown = new (int, int, int, int)[columns * rows];
        var source = pixels.Span;
        var buffer = new SpritePixels(Side + 2, Side + 2);
        try
        {
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int x0 = c * Side, y0 = r * Side;
                    int cw = Math.Min(Side, w - x0), ch = Math.Min(Side, h - y0);
                    int tw = cw + 2, th = ch + 2;
                    var into = buffer.Span[..(tw * th * 4)];
                    // What the tile and its ring hold that isn't clear, in the tile's texels.
                    int firstX = int.MaxValue, lastX = -1, firstY = -1, lastY = -1;
                    for (int y = 0; y < th; y++)
                    {
                        // The ring repeats the picture's edge where there is no neighbour, as clamping would.
                        int sy = Math.Clamp(y0 - 1 + y, 0, h - 1);
                        var row = into.Slice(y * tw * 4, tw * 4);
                        int from = x0 - 1;
                        int left = from < 0 ? 1 : 0, right = x0 + cw + 1 > w ? 1 : 0;
                        source.Slice((sy * w + from + left) * 4, (tw - left - right) * 4).CopyTo(row[(left * 4)..]);
                        if (left == 1) row.Slice(4, 4).CopyTo(row[..4]);
                        if (right == 1) row.Slice((tw - 2) * 4, 4).CopyTo(row[((tw - 1) * 4)..]);
                        int first = row.IndexOfAnyExcept((byte)0);
                        if (first < 0) continue;
                        firstX = Math.Min(firstX, first / 4);
                        lastX = Math.Max(lastX, row.LastIndexOfAnyExcept((byte)0) / 4);
                        if (firstY < 0) firstY = y;
                        lastY = y;
                    }
                    if (lastY < 0) continue;
                    tiles[r * columns + c] = Gpu.Upload(buffer.Address, tw, th);
                    // Texel i of the tile is x0 - 1 + i of the picture; a texel is filtered into
                    // the fragments within one texel of its centre, so one texel more either side.
                    shown[r * columns + c] = (Math.Max(x0, x0 - 2 + firstX), Math.Max(y0, y0 - 2 + firstY),
                        Math.Min(x0 + cw, x0 + 1 + lastX), Math.Min(y0 + ch, y0 + 1 + lastY));
                }
        }
        finally
        {
            buffer.Dispose();
        }
        return new SpriteTiles(w, h, columns, rows, tiles, shown);
    }

    public void Unload()
    {
        foreach (var t in tiles)
            if (t is { } texture) Raylib.UnloadTexture(texture);
    }

    /// <summary>
    /// The part u0..u1, v0..v1 of the picture (0..1 across and down) on the screen quad with these
    /// corners (top-left, bottom-left, bottom-right, top-right of that part): tile by tile, only
    /// the tiles that hold something and fall inside the screen of this size.
    /// </summary>
    public void Draw(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1,
        PremulColor color, float screenWidth, float screenHeight)
    {
        if (u1 == u0 || v1 == v0) return;
        float ua = MathF.Min(u0, u1), ub = MathF.Max(u0, u1), va = MathF.Min(v0, v1), vb = MathF.Max(v0, v1);
        int c0 = Math.Clamp((int)MathF.Floor(ua * Width / Side), 0, Columns - 1), c1 = Math.Clamp((int)MathF.Ceiling(ub * Width / Side) - 1, 0, Columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor(va * Height / Side), 0, Rows - 1), r1 = Math.Clamp((int)MathF.Ceiling(vb * Height / Side) - 1, 0, Rows - 1);
        // A point of the part at (u, v): the quad is a parallelogram (an affine view of a rectangle).
        var across = (tr - tl) / (u1 - u0);
        var down = (bl - tl) / (v1 - v0);
        Vector2 At(float u, float v) => tl + (u - u0) * across + (v - v0) * down;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                if (tiles[r * Columns + c] is not { } texture) continue;
                // Edges are whole texels, so neighbouring tiles share theirs exactly (no seams).
                var (sx0, sy0, sx1, sy1) = shown[r * Columns + c];
                float ta = MathF.Max(va, sy0 / (float)Height), tb = MathF.Min(vb, sy1 / (float)Height);
                float sa = MathF.Max(ua, sx0 / (float)Width), sb = MathF.Min(ub, sx1 / (float)Width);
                if (sb <= sa || tb <= ta) continue;
                var p0 = At(sa, ta);
                var p1 = At(sa, tb);
                var p2 = At(sb, tb);
                var p3 = At(sb, ta);
                float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
                float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
                if (maxX < 0 || maxY < 0 || minX > screenWidth || minY > screenHeight) continue;
                // Texel x of the picture is texel x - x0 + 1 of the tile, whose texture is its ring wider.
                float tw = texture.Width, th = texture.Height;
                float x0 = c * Side, y0 = r * Side;
                float s0 = (sa * Width - x0 + 1) / tw, s1 = (sb * Width - x0 + 1) / tw;
                float t0 = (ta * Height - y0 + 1) / th, t1 = (tb * Height - y0 + 1) / th;
                Gpu.Quad(texture.Id, p0, p1, p2, p3, new(s0, t0), new(s0, t1), new(s1, t1), new(s1, t0), color);
            }
    }
}
