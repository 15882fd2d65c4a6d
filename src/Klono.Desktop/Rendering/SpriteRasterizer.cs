using System.Collections.Concurrent;
using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// The CPU side of the art: SVG drawings parsed once each, and a sprite's pixels at a size step,
/// from the <see cref="RasterCache"/> when it holds them, else rasterised (and cached). Any
/// thread; once closing has begun nothing new is parsed, so the drawings can be freed safely.
/// </summary>
internal sealed class SpriteRasterizer(RasterCache cache, EngineLog log)
{
    private readonly ConcurrentDictionary<string, Lazy<SvgArt?>> art = new(StringComparer.Ordinal);
    private int rasterized;
    private volatile bool closing;

    /// <summary>Rasterisations done so far, not counting those read from the cache.</summary>
    internal int RasterizeCount => rasterized;

    /// <summary>Set once letting go has begun: workers stop taking up new drawings.</summary>
    internal bool Closing => closing;

    internal void BeginClosing() => closing = true;

    internal static (int W, int H) SizeAt(float width, float height, int stepX, int stepY) =>
        (Math.Clamp((int)MathF.Ceiling(width * SpriteTextures.ScaleOfStep(stepX)), 1, SpriteTextures.MaxTextureSide),
            Math.Clamp((int)MathF.Ceiling(height * SpriteTextures.ScaleOfStep(stepY)), 1, SpriteTextures.MaxTextureSide));

    /// <summary>
    /// The sprite's pixels at a step: from the cache, else rasterised (and cached); null when its
    /// art is broken. The caller owns them (disposes them once uploaded).
    /// </summary>
    internal SpritePixels? PixelsFor(Sprite sprite, int stepX, int stepY)
    {
        var (w, h) = SizeAt(sprite.PixelWidth, sprite.PixelHeight, stepX, stepY);
        var file = cache.FileFor(sprite.Path, stepX, stepY, w, h);
        if (file is not null && RasterCache.Read(file, w, h) is { } cached) return cached;

        var drawing = ArtOf(sprite.Path);
        if (drawing is null) return null;
        // The drawing's own size wins over what the scene loader read, should they differ.
        (w, h) = SizeAt(drawing.Width, drawing.Height, stepX, stepY);
        var pixels = new SpritePixels(w, h);
        try
        {
            drawing.RasterizeInto(pixels.Address, w, h);
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
        Interlocked.Increment(ref rasterized);
        file = cache.FileFor(sprite.Path, stepX, stepY, w, h);
        if (file is not null) cache.Write(file, pixels.Share());
        return pixels;
    }

    /// <summary>Parses drawings ahead of their first use, side by side; stops when closing begins.</summary>
    internal void ParseArt(List<string> paths)
    {
        // The first drawing pays for setting up the SVG library; the rest then go side by side.
        ArtOf(paths[0]);
        Parallel.ForEach(paths.Skip(1), (p, loop) =>
        {
            if (closing) loop.Stop();
            else ArtOf(p);
        });
    }

    // Once letting go has begun, workers parse nothing new: what they would parse is disposed of unseen.
    private SvgArt? ArtOf(string path) => closing
        ? null
        : art.GetOrAdd(path, p => new Lazy<SvgArt?>(() => LoadArt(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private SvgArt? LoadArt(string path)
    {
        try
        {
            if (!ContentAssets.IsSafePath(path)) throw new InvalidDataException($"'{path}' is not a path under content/");
            return SvgArt.Load(cache.FullPath(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.Error($"sprite '{path}' drawn as a placeholder: {e.Message}");
            return null;
        }
    }

    /// <summary>Frees every parsed drawing, so changed art files are read again (live reload).</summary>
    internal void ForgetArt()
    {
        foreach (var a in art.Values)
            if (a.IsValueCreated) a.Value?.Dispose();
        art.Clear();
    }
}
