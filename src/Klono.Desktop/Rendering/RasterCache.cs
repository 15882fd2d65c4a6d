using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// Rasterisations kept in an optional cache folder as .px files (a magic, then the RGBA pixels
/// deflated), keyed by the SVG file's bytes, the size steps and this build of the renderer, so
/// later starts skip parsing SVG altogether. Any thread may read and write; a write goes on a
/// worker, and letting go waits for the writes under way.
/// </summary>
internal sealed class RasterCache(string contentDir, string? cacheDir)
{
    private static readonly string RendererBuild = typeof(RasterCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    private static readonly byte[] Magic = "KLPX1\0\0\0"u8.ToArray();

    private readonly ConcurrentDictionary<string, Lazy<string?>> fileKeys = new(StringComparer.Ordinal);
    private int holdsArt = -1;

    /// <summary>Cache writes under way; the textures are not let go of before they are done.</summary>
    private readonly ConcurrentDictionary<Task, byte> writes = new();

    /// <summary>Ends when the cache writes begun so far have ended.</summary>
    internal Task Writes => Task.WhenAll(writes.Keys);

    /// <summary>The cache writes under way now.</summary>
    internal Task[] WritesUnderWay() => [.. writes.Keys];

    /// <summary>Where a drawing of the content folder lies on disk.</summary>
    internal string FullPath(string path) => Path.Combine(contentDir, path.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Whether the folder holds any rasterisation (of this run or an earlier one); asked once.</summary>
    internal bool HoldsArt()
    {
        if (holdsArt < 0)
        {
            bool holds;
            try
            {
                holds = cacheDir is not null && Directory.Exists(cacheDir) && Directory.EnumerateFiles(cacheDir, "*.px").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                holds = false;
            }
            holdsArt = holds ? 1 : 0;
        }
        return holdsArt == 1;
    }

    /// <summary>"path hash-content hash": changes whenever the SVG file or the renderer does.</summary>
    private string? FileKey(string path) =>
        fileKeys.GetOrAdd(path, p => new Lazy<string?>(() =>
        {
            try
            {
                var bytes = File.ReadAllBytes(FullPath(p));
                return Hex(SHA256.HashData(Encoding.UTF8.GetBytes(p)))[..16] + "-" + Hex(SHA256.HashData([.. bytes, .. Encoding.UTF8.GetBytes(RendererBuild)]))[..20];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        })).Value;

    /// <summary>The file for a drawing at these steps and this size; null without a cache folder or a readable drawing.</summary>
    internal string? FileFor(string path, int stepX, int stepY, int w, int h)
    {
        if (cacheDir is null || !ContentAssets.IsSafePath(path) || FileKey(path) is not { } key) return null;
        return Path.Combine(cacheDir, $"{key}-{stepX + 100}-{stepY + 100}-{w}x{h}.px");
    }

    /// <summary>
    /// The sizes of a drawing the cache holds, by their file names alone (no pixels are read:
    /// only the size a frame draws is, when it is wanted); empty when it holds none.
    /// </summary>
    internal List<(int StepX, int StepY, int W, int H)> CachedSizes(string path)
    {
        var sizes = new List<(int, int, int, int)>();
        if (cacheDir is null || !Directory.Exists(cacheDir) || !ContentAssets.IsSafePath(path) || FileKey(path) is not { } key) return sizes;
        try
        {
            foreach (var file in Directory.EnumerateFiles(cacheDir, key + "-*.px"))
            {
                // NAME-STEPX-STEPY-WxH.px, the steps stored plus 100 so they never have a minus sign;
                // names of another form (an older build's) are passed over.
                var parts = Path.GetFileNameWithoutExtension(file)[(key.Length + 1)..].Split('-', 'x');
                if (parts.Length != 4 || !int.TryParse(parts[0], out int stepX) || !int.TryParse(parts[1], out int stepY)
                    || !int.TryParse(parts[2], out int w) || !int.TryParse(parts[3], out int h)) continue;
                if (w is < 1 or > SpriteTextures.MaxTextureSide || h is < 1 or > SpriteTextures.MaxTextureSide) continue;
                sizes.Add((stepX - 100, stepY - 100, w, h));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that can't be listed only costs time.
        }
        return sizes;
    }

    /// <summary>The pixels a cache file holds (the caller owns them); null when it is missing, of another kind, or short.</summary>
    internal static SpritePixels? Read(string file, int w, int h)
    {
        SpritePixels? pixels = null;
        try
        {
            if (!File.Exists(file)) return null;
            using var stream = File.OpenRead(file);
            Span<byte> head = stackalloc byte[8];
            stream.ReadExactly(head);
            if (!head.SequenceEqual(Magic)) return null;
            pixels = new SpritePixels(w, h);
            using var z = new ZLibStream(stream, CompressionMode.Decompress);
            z.ReadExactly(pixels.Span);
            var read = pixels;
            pixels = null;
            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
        finally
        {
            pixels?.Dispose();
        }
    }

    /// <summary>Writes the pixels to the file on a worker thread, tracked until done; the write owns <paramref name="pixels"/> and disposes them.</summary>
    internal void Write(string file, SpritePixels pixels)
    {
        var write = Task.Run(() =>
        {
            using (pixels) WriteNow(file, pixels);
        });
        writes.TryAdd(write, 0);
        write.ContinueWith(done => writes.TryRemove(done, out _), TaskScheduler.Default);
    }

    private void WriteNow(string file, SpritePixels pixels)
    {
        // Written whole under another name first, so a reader never sees half a picture.
        try
        {
            Directory.CreateDirectory(cacheDir!);
            var temp = $"{file}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var stream = File.Create(temp))
            {
                stream.Write(Magic);
                using var z = new ZLibStream(stream, CompressionLevel.Fastest);
                z.Write(pixels.Span);
            }
            File.Move(temp, file, overwrite: true);
            // Renderings of an older version of the same file are of no more use.
            var name = Path.GetFileName(file);
            string pathKey = name[..16];
            string fileKey = name[..37];
            foreach (var old in Directory.EnumerateFiles(cacheDir!, pathKey + "-*.px"))
                if (!Path.GetFileName(old).StartsWith(fileKey, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that can't be written only costs time.
        }
    }

    /// <summary>Forgets the drawings' keys, so changed art files are keyed anew (live reload).</summary>
    internal void ForgetKeys() => fileKeys.Clear();

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}
