/*
 * Exercises the raster cache on a temporary content folder holding one small drawing, with the
 * cache folder inside it. Tests ask FileFor for a name built from drawing, steps and size, write
 * pixels or plain bytes there, and read back through CachedSizes and Read. Writes finish in the
 * background, so WaitForWrites has to come between a write and any look at the folder. The cases
 * cover round trips, a changed drawing, damaged or misnamed files, and paths that get no file.
 */
using Klono.Desktop.Rendering;

namespace Klono.Desktop.Tests.Rendering;

/// <summary>The .px cache folder on its own, no window: what it reads back, and what it refuses.</summary>
public sealed class RasterCacheTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "klono-px-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;

    public RasterCacheTests()
    {
        folder = Path.Combine(content, "cache");
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
        File.WriteAllText(Path.Combine(content, "sprites", "pic.svg"), "<svg/>");
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    /// <summary>
    /// Four bytes a pixel, all alike: Filled(2, 3, 7) is 24 bytes of 7, so a single distinct value
    /// identifies the picture after reading.
    /// </summary>
    private static SpritePixels Filled(int w, int h, byte value) => new(Enumerable.Repeat(value, w * h * 4).ToArray(), w, h);

    private static void WaitForWrites(RasterCache cache) =>
        Assert.True(cache.Writes.Wait(TimeSpan.FromSeconds(30)), "the cache writes were still under way after 30 s");

    /// <summary>Every size the cache lists for the drawing, read back.</summary>
    private static List<(int StepX, int StepY, int W, int H, byte[] Pixels)> ReadAll(RasterCache cache, string path)
    {
        // Listed sizes whose file Read refuses are left out, so an empty result can mean nothing
        // listed or nothing readable. The pixels are copied out before the using disposes them,
        // and sorting by StepX keeps the result free of directory order.
        var found = new List<(int, int, int, int, byte[])>();
        foreach (var (x, y, w, h) in cache.CachedSizes(path))
        {
            using var pixels = RasterCache.Read(cache.FileFor(path, x, y, w, h)!, w, h);
            if (pixels is not null) found.Add((x, y, pixels.W, pixels.H, pixels.Span.ToArray()));
        }
        return [.. found.OrderBy(f => f.Item1)];
    }

    [Fact]
    public void Written_sizes_read_back_with_their_steps_and_a_changed_drawing_drops_the_old_ones()
    {
        var cache = new RasterCache(content, folder);
        Assert.Empty(cache.CachedSizes("sprites/pic.svg"));
        // Steps below zero are stored without a minus sign and must come back as they were.
        cache.Write(cache.FileFor("sprites/pic.svg", -3, -2, 2, 3)!, Filled(2, 3, 7));
        cache.Write(cache.FileFor("sprites/pic.svg", 4, 4, 5, 5)!, Filled(5, 5, 9));
        WaitForWrites(cache);

        // A new instance on the same folder has to find the sizes on disk, not in anything the
        // writing instance remembers.
        var read = ReadAll(new RasterCache(content, folder), "sprites/pic.svg");
        Assert.Equal([(-3, -2, 2, 3, (byte)7), (4, 4, 5, 5, (byte)9)],
            read.Select(r => (r.StepX, r.StepY, r.W, r.H, r.Pixels.Distinct().Single())));

        // Another version of the drawing gets another key; writing it clears the older renderings.
        File.WriteAllText(Path.Combine(content, "sprites", "pic.svg"), "<svg width=\"2\"/>");
        var changed = new RasterCache(content, folder);
        Assert.Empty(ReadAll(changed, "sprites/pic.svg"));
        changed.Write(changed.FileFor("sprites/pic.svg", 0, 0, 1, 1)!, Filled(1, 1, 3));
        WaitForWrites(changed);
        // Two files existed before this write and one remains, so both older renderings were
        // deleted.
        Assert.Single(Directory.GetFiles(folder, "*.px"));
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "another kind of file", "NOTPX\0\0\0"u8.ToArray() },
        { "the head only", "KLPX1\0\0\0"u8.ToArray() },
        { "cut short", "KLPX1"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_cache_file_reads_as_nothing(string what, byte[] bytes)
    {
        var cache = new RasterCache(content, folder);
        var file = cache.FileFor("sprites/pic.svg", 0, 0, 4, 4)!;
        // No cache write comes first in this test, so the folder has to be made by hand.
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(file, bytes);
        Assert.True(RasterCache.Read(file, 4, 4) is null, what);
        // The listing goes by the file name and still reports the size; it is Read that rejects
        // the contents. Callers must therefore expect null for a listed size.
        Assert.Single(cache.CachedSizes("sprites/pic.svg"));
        Assert.Empty(ReadAll(cache, "sprites/pic.svg"));
    }

    [Fact]
    public void A_file_holding_fewer_pixels_than_its_name_says_reads_as_nothing()
    {
        var cache = new RasterCache(content, folder);
        cache.Write(cache.FileFor("sprites/pic.svg", 0, 0, 2, 2)!, Filled(2, 2, 1));
        WaitForWrites(cache);
        // The file holds 2 x 2 x 4 = 16 bytes of pixels, while its new name promises 4 x 4 x 4 =
        // 64.
        var written = Directory.GetFiles(folder, "*.px").Single();
        // The same data under a name claiming a larger picture.
        File.Move(written, cache.FileFor("sprites/pic.svg", 0, 0, 4, 4)!);
        Assert.Empty(ReadAll(new RasterCache(content, folder), "sprites/pic.svg"));
    }

    [Fact]
    public void Paths_outside_the_content_folder_get_no_cache_file()
    {
        // FileFor answers null in two cases: a path that climbs out of the content folder, and a
        // cache constructed without a folder.
        var cache = new RasterCache(content, folder);
        Assert.Null(cache.FileFor("../outside.svg", 0, 0, 1, 1));
        Assert.Null(new RasterCache(content, null).FileFor("sprites/pic.svg", 0, 0, 1, 1));
    }
}
