using System.Numerics;
using Raylib_cs;
using EngineColor = Klono.Platform.Color;

namespace Klono.Desktop.Rendering;

/// <summary>
/// The few drawing calls everything goes through: textured quads and triangles in raylib's batch.
/// Textures hold premultiplied alpha and the whole frame blends premultiplied, so tints and
/// filtering at transparent edges come out right.
/// </summary>
public static class Gpu
{
    /// <summary>RGBA premultiplied pixels, top row first, to a texture with smooth filtering.</summary>
    public static unsafe Texture2D Upload(byte[] pixels, int width, int height)
    {
        fixed (byte* p = pixels) return Upload((nint)p, width, height);
    }

    /// <summary>The same from pixels outside the managed heap (width × height × 4 bytes at <paramref name="pixels"/>).</summary>
    public static unsafe Texture2D Upload(nint pixels, int width, int height)
    {
        var image = new Image { Data = (void*)pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Flushes the batch and waits until the renderer has drawn everything so far: reading a pixel
    /// back can only answer once it has (raylib has no call of its own for this). Only for
    /// measuring: it stalls a GPU's pipeline.
    /// </summary>
    public static unsafe void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.MemFree(Rlgl.ReadScreenPixels(1, 1));
    }

    /// <summary>An engine colour as premultiplied bytes for the vertex colour.</summary>
    public static PremulColor Premultiply(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new PremulColor(
            ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>The 1×1 white texture raylib keeps for plain shapes.</summary>
    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>
    /// A quad with corners in screen pixels, given going round: top-left, bottom-left, bottom-right,
    /// top-right of the picture, with the texture coordinates of those corners.
    /// </summary>
    public static void Quad(uint texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, PremulColor color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(uv3.X, uv3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
    }

    /// <summary>
    /// The part u0,v0 (top-left) to u1,v1 of a sprite's picture on a screen quad (corners as for
    /// <see cref="Quad"/>), whether it is one texture or tiles; tiles off a screen of this size are skipped.
    /// </summary>
    public static void Sprite(in SpriteTexture texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, PremulColor color, float screenWidth = float.MaxValue, float screenHeight = float.MaxValue)
    {
        if (texture.Tiles is { } tiles) tiles.Draw(tl, bl, br, tr, u0, v0, u1, v1, color, screenWidth, screenHeight);
        else Quad(texture.Texture.Id, tl, bl, br, tr, new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0), color);
    }

    /// <summary>An upright rectangle in screen pixels with a part of a sprite's picture (u0,v0 top-left to u1,v1).</summary>
    public static void SpriteRect(in SpriteTexture texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, PremulColor color) =>
        Sprite(texture, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), u0, v0, u1, v1, color);

    /// <summary>An upright rectangle in screen pixels with a part of a texture (u0,v0 top-left to u1,v1).</summary>
    public static void Rect(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, PremulColor color) =>
        Quad(texture,
            new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), color);

    public static void SolidRect(float x, float y, float w, float h, PremulColor color) =>
        Rect(WhiteTexture, x, y, w, h, 0, 0, 1, 1, color);

    /// <summary>Starts a batch of triangles; follow with <see cref="Vertex"/> calls, three per triangle, then <see cref="EndTriangles"/>.</summary>
    public static void BeginTriangles(uint texture, PremulColor color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    public static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public static void EndTriangles() => Rlgl.End();
}

public readonly record struct PremulColor(byte R, byte G, byte B, byte A)
{
    public static readonly PremulColor Magenta = new(255, 0, 255, 255);
    public bool IsInvisible => A == 0 && R == 0 && G == 0 && B == 0;
}
