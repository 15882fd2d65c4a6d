using System.Collections.Concurrent;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Rendering;

/// <summary>
/// A sprite rasterised for the screen: the texture and how many texels it has per SVG unit. A large
/// picture is held as <see cref="Tiles"/> instead (its <see cref="Texture"/> then only gives the
/// size); draw through <see cref="Gpu.Sprite"/>, which handles both.
/// </summary>
/// <param name="Opaque">Every texel is opaque (a one-texture picture only), so what it covers needn't be drawn.</param>
public readonly record struct SpriteTexture(Texture2D Texture, float TexelsPerUnit, SpriteTiles? Tiles = null, bool Opaque = false);

/// <summary>A sprite wanted on screen at so many screen pixels per SVG unit across and down.</summary>
public readonly record struct TextureNeed(Sprite Sprite, float PixelsPerUnitX, float PixelsPerUnitY)
{
    public TextureNeed(Sprite sprite, float pixelsPerUnit) : this(sprite, pixelsPerUnit, pixelsPerUnit) { }
}

/// <summary>
/// The GPU copies of the SVG art. Each drawing is rasterised at the size the screen needs in each
/// axis, rounded up to a size step, so zooming a little or a resize only re-rasterises when a
/// sprite crosses a step; a sprite stretched more one way than the other (a backdrop) gets no more
/// texels across its short way than it shows. Textures not drawn for a while are freed. Broken art
/// is logged once and drawn as a magenta placeholder by the callers.
/// </summary>
/// <remarks>
/// Rasterisations are kept in an optional cache folder (<see cref="RasterCache"/>), so later
/// starts skip parsing SVG altogether. Parsing and rasterising (<see cref="SpriteRasterizer"/>)
/// are CPU work that may run on worker threads (<see cref="PrefetchArt"/>, <see cref="Prepare"/>),
/// tracked here so letting go waits for them; textures are made, used and freed here, on the
/// thread that owns the window.
/// </remarks>
public sealed class SpriteTextures : IDisposable
{
    /// <summary>Size steps per doubling: 2 means each step is √2 larger than the last.</summary>
    public const int StepsPerDoubling = 2;
    public const int MaxTextureSide = 4096;
    /// <summary>Frames a texture may go undrawn before it is freed.</summary>
    public const int KeepFrames = 600;
    /// <summary>How many steps the short way of a texture may lag its long way (4 steps: a quarter).</summary>
    public const int MaxSquashSteps = 2 * StepsPerDoubling;

    private readonly EngineLog log;
    private readonly RasterCache cache;
    private readonly SpriteRasterizer raster;
    private readonly Dictionary<(string Path, int StepX, int StepY), Entry> textures = new();
    // Rasterised ahead of the window (start-up), waiting for the GPU.
    private readonly ConcurrentDictionary<(string Path, int StepX, int StepY), SpritePixels> prepared = new();
    private long frame;

    private sealed class Entry
    {
        public SpriteTexture Texture;
        public long LastUsed;
    }

    public SpriteTextures(string contentDir, EngineLog log, string? cacheDir = null)
    {
        this.log = log;
        cache = new RasterCache(contentDir, cacheDir);
        raster = new SpriteRasterizer(cache, log);
    }

    /// <summary>Rasterisations done so far, not counting those read from the cache (for tests and benchmarks).</summary>
    public int RasterizeCount => raster.RasterizeCount;

    /// <summary>The size step that covers this many screen pixels per SVG unit.</summary>
    public static int StepFor(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) return int.MinValue;
        return (int)MathF.Ceiling(MathF.Log2(pixelsPerUnit) * StepsPerDoubling - 1e-4f);
    }

    public static float ScaleOfStep(int step) => MathF.Pow(2f, step / (float)StepsPerDoubling);

    /// <summary>
    /// The texture of a sprite for drawing it at <paramref name="pixelsPerUnit"/> screen pixels per
    /// SVG unit, or null if its art is broken (logged once).
    /// </summary>
    public SpriteTexture? Get(Sprite sprite, float pixelsPerUnit) => Get(sprite, pixelsPerUnit, pixelsPerUnit);

    /// <summary>
    /// The texture of a sprite drawn at these screen pixels per SVG unit across and down, or null
    /// if its art is broken (logged once). A texture already made at the larger of the two in both
    /// axes serves too (as sharp), so a sprite squashed for a moment (a turn) is not rasterised anew.
    /// </summary>
    public SpriteTexture? Get(Sprite sprite, float pixelsPerUnitX, float pixelsPerUnitY)
    {
        var key = KeyOf(sprite, pixelsPerUnitX, pixelsPerUnitY);
        if (!textures.TryGetValue(key, out var entry))
        {
            var pixels = Ready(key);
            if (pixels is null && key.StepX != key.StepY)
            {
                var square = Square(key);
                if (textures.TryGetValue(square, out entry))
                {
                    entry.LastUsed = frame;
                    return entry.Texture;
                }
                if (Ready(square) is { } squarePixels)
                {
                    key = square;
                    pixels = squarePixels;
                }
            }
            pixels ??= raster.PixelsFor(sprite, key.StepX, key.StepY);
            if (pixels is null) return null;
            entry = Upload(key, sprite, pixels);
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    /// <summary>Pixels made ahead for this key, taken; null when there are none.</summary>
    private SpritePixels? Ready((string Path, int StepX, int StepY) key) =>
        toUpload.Remove(key, out var waiting) ? waiting.Pixels : prepared.TryRemove(key, out var ready) ? ready : null;

    private static (string Path, int StepX, int StepY) Square((string Path, int StepX, int StepY) key)
    {
        int step = Math.Max(key.StepX, key.StepY);
        return (key.Path, step, step);
    }

    /// <summary>
    /// Uploads the largest picture read ahead from the cache that is not on the GPU yet (the
    /// window's thread, while it waits for the first scene: the large ones are what a first frame
    /// waits for); false when there is none.
    /// </summary>
    public bool UploadOneReadAhead()
    {
        (string, int, int) best = default;
        SpritePixels? largest = null;
        foreach (var (key, pixels) in prepared)
            if ((largest is null || pixels.Length > largest.Length) && !textures.ContainsKey(key))
            {
                best = key;
                largest = pixels;
            }
        if (largest is null || !prepared.TryRemove(best, out var taken)) return false;
        Upload(best, taken.W / ScaleOfStep(best.Item2), taken);
        return true;
    }

    /// <summary>Keeps a texture the caller would have drawn but for being out of sight, as if drawn.</summary>
    public void Keep(Sprite sprite, float pixelsPerUnit) => Keep(sprite, pixelsPerUnit, pixelsPerUnit);

    /// <summary>Keeps a texture the caller would have drawn but for being out of sight, as if drawn.</summary>
    public void Keep(Sprite sprite, float pixelsPerUnitX, float pixelsPerUnitY)
    {
        var key = KeyOf(sprite, pixelsPerUnitX, pixelsPerUnitY);
        if (textures.TryGetValue(key, out var entry) || (key.StepX != key.StepY && textures.TryGetValue(Square(key), out entry))) entry.LastUsed = frame;
    }

    /// <summary>
    /// Gets the pixels of everything about to be drawn at once, rasterising on all cores, so a new
    /// scene or a new window size doesn't rasterise sprite after sprite in the middle of a frame.
    /// What a frame draws is uploaded as it is first drawn; the rest goes up a few textures a
    /// frame (<see cref="EndFrame"/>), so the first frame uploads only what it shows.
    /// </summary>
    public void Warm(IEnumerable<TextureNeed> needs)
    {
        WaitForPreparingAhead();
        var wanted = new Dictionary<(string, int, int), Sprite>();
        foreach (var need in needs)
        {
            var key = KeyOf(need.Sprite, need.PixelsPerUnitX, need.PixelsPerUnitY);
            if (!textures.ContainsKey(key)) wanted.TryAdd(key, need.Sprite);
        }
        // Waiting from an earlier scene or size and not wanted now: dropped.
        foreach (var key in toUpload.Keys.Where(k => !wanted.ContainsKey(k)).ToList())
            if (toUpload.Remove(key, out var dropped)) dropped.Pixels.Dispose();
        var missing = new List<KeyValuePair<(string, int, int), Sprite>>();
        foreach (var (key, sprite) in wanted)
        {
            if (toUpload.ContainsKey(key)) continue;
            if (prepared.TryRemove(key, out var ready)) toUpload[key] = (sprite, ready);
            else missing.Add(new(key, sprite));
        }
        if (missing.Count > 0)
        {
            var results = new SpritePixels?[missing.Count];
            Parallel.For(0, missing.Count, i => results[i] = raster.PixelsFor(missing[i].Value, missing[i].Key.Item2, missing[i].Key.Item3));
            for (int i = 0; i < missing.Count; i++)
                if (results[i] is { } pixels) toUpload[missing[i].Key] = (missing[i].Value, pixels);
        }
        ParseHeldBackArt();
    }

    /// <summary>Textures wanted by the scene on screen, rasterised and waiting to go up to the GPU.</summary>
    private readonly Dictionary<(string Path, int StepX, int StepY), (Sprite Sprite, SpritePixels Pixels)> toUpload = new();

    /// <summary>Waiting textures uploaded after each frame, at most this many.</summary>
    public const int UploadsPerFrame = 4;

    private readonly (string, int, int)[] uploadBatch = new (string, int, int)[UploadsPerFrame];

    /// <summary>Textures waiting to go up to the GPU (for tests).</summary>
    public int WaitingUploads => toUpload.Count;

    /// <summary>
    /// Rasterises on all cores what <see cref="Warm"/> will want, before there is a window to upload
    /// to; any thread, but not while the window's thread draws.
    /// </summary>
    public void Prepare(IEnumerable<TextureNeed> needs)
    {
        var work = new Dictionary<(string, int, int), Sprite>();
        foreach (var need in needs)
        {
            var key = KeyOf(need.Sprite, need.PixelsPerUnitX, need.PixelsPerUnitY);
            if (!prepared.ContainsKey(key)) work.TryAdd(key, need.Sprite);
        }
        Parallel.ForEach(work, w =>
        {
            if (raster.PixelsFor(w.Value, w.Key.Item2, w.Key.Item3) is { } pixels) Offer(w.Key, pixels);
        });
    }

    /// <summary>
    /// <see cref="Prepare"/> on worker threads, from now on (start-up: while the scene starts);
    /// the next <see cref="Warm"/> waits for it rather than doing the same work beside it.
    /// </summary>
    public void PrepareAhead(IEnumerable<TextureNeed> needs)
    {
        var list = needs.ToList();
        preparingAhead = Track(() => Prepare(list));
    }

    private volatile Task? preparingAhead;

    private void WaitForPreparingAhead()
    {
        if (preparingAhead is not { } task) return;
        preparingAhead = null;
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: what is missing is rasterised now.
            log.Error($"getting art ready ahead failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Forgets rasterisations made ahead that turned out not to be wanted (the window came out another size).</summary>
    public void DiscardPrepared()
    {
        Interlocked.Increment(ref preparing);
        DropPrepared();
    }

    /// <summary>Keeps pixels made ahead for later; pixels of a key already there are let go.</summary>
    private void Offer((string, int, int) key, SpritePixels pixels)
    {
        if (!prepared.TryAdd(key, pixels)) pixels.Dispose();
    }

    private void DropPrepared()
    {
        foreach (var key in prepared.Keys)
            if (prepared.TryRemove(key, out var pixels)) pixels.Dispose();
    }

    private int preparing;

    /// <summary>
    /// Rasterises, one after another on a worker thread, what may be drawn later, so it is only
    /// uploaded when it first appears instead of stalling that frame. The next
    /// <see cref="DiscardPrepared"/> (a new scene or window size) stops it.
    /// </summary>
    public Task PrepareInBackground(IEnumerable<TextureNeed> needs)
    {
        int generation = Volatile.Read(ref preparing);
        var work = new Dictionary<(string, int, int), Sprite>();
        foreach (var need in needs)
        {
            var key = KeyOf(need.Sprite, need.PixelsPerUnitX, need.PixelsPerUnitY);
            if (!textures.ContainsKey(key) && !prepared.ContainsKey(key)) work.TryAdd(key, need.Sprite);
        }
        if (work.Count == 0) return Task.CompletedTask;
        return Track(() =>
        {
            foreach (var (key, sprite) in work)
            {
                if (Volatile.Read(ref preparing) != generation || raster.Closing) return;
                if (raster.PixelsFor(sprite, key.Item2, key.Item3) is not { } pixels) continue;
                if (Volatile.Read(ref preparing) == generation) Offer(key, pixels);
                else pixels.Dispose();
            }
        });
    }

    /// <summary>
    /// Gets drawings ready on worker threads ahead of their first use (start-up): those the cache
    /// holds are left to it (the size a frame wants is read when it is wanted), the others are
    /// parsed. When the cache already holds art of an
    /// earlier run, a drawing it lacks was on no first frame then: it is parsed once this run's
    /// first frame is up (<see cref="Warm"/>), not while the first scene is still being built.
    /// </summary>
    public Task PrefetchArt(IEnumerable<string> paths)
    {
        var list = paths.Distinct(StringComparer.Ordinal).ToArray();
        return Track(() =>
        {
            var uncached = new List<string>();
            foreach (var path in list)
                if (cache.CachedSizes(path).Count == 0) uncached.Add(path);
            if (uncached.Count == 0) return;
            if (cache.HoldsArt())
            {
                lock (parseLater)
                {
                    if (!firstFrameUp)
                    {
                        parseLater.AddRange(uncached);
                        return;
                    }
                }
            }
            raster.ParseArt(uncached);
        });
    }

    // Drawings whose parsing waits for the first frame, and whether it is up.
    private readonly List<string> parseLater = new();
    private bool firstFrameUp;

    /// <summary>The first frame is up: the drawings held back for it are parsed now, on worker threads.</summary>
    private void ParseHeldBackArt()
    {
        List<string> paths;
        lock (parseLater)
        {
            if (firstFrameUp) return;
            firstFrameUp = true;
            if (parseLater.Count == 0) return;
            paths = [.. parseLater.Distinct(StringComparer.Ordinal)];
            parseLater.Clear();
        }
        _ = Track(() => raster.ParseArt(paths));
    }

    /// <summary>Call once a frame: frees textures not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (toUpload.Count > 0)
        {
            int n = 0;
            foreach (var key in toUpload.Keys)
            {
                uploadBatch[n++] = key;
                if (n == UploadsPerFrame) break;
            }
            for (int i = 0; i < n; i++)
                if (toUpload.Remove(uploadBatch[i], out var waiting)) Upload(uploadBatch[i], waiting.Sprite, waiting.Pixels);
        }
        if (frame % 120 != 0) return;
        List<(string, int, int)>? stale = null;
        foreach (var (key, entry) in textures)
            if (frame - entry.LastUsed > KeepFrames) (stale ??= new()).Add(key);
        if (stale is null) return;
        foreach (var key in stale)
        {
            Unload(textures[key].Texture);
            textures.Remove(key);
        }
    }

    private static (string Path, int StepX, int StepY) KeyOf(Sprite sprite, float pixelsPerUnitX, float pixelsPerUnitY)
    {
        int stepX = StepFor(pixelsPerUnitX), stepY = StepFor(pixelsPerUnitY);
        // A way drawn at no size takes the other's step.
        if (stepX == int.MinValue) stepX = stepY;
        if (stepY == int.MinValue) stepY = stepX;
        if (stepX == int.MinValue) stepX = stepY = 0;
        // A sliver is still drawn with some body to it.
        int longWay = Math.Max(stepX, stepY);
        stepX = Math.Max(stepX, longWay - MaxSquashSteps);
        stepY = Math.Max(stepY, longWay - MaxSquashSteps);
        // Never larger than the GPU likes: the sprite's long side caps both ways alike.
        float maxScale = MaxTextureSide / Math.Max(1f, Math.Max(sprite.PixelWidth, sprite.PixelHeight));
        int cap = (int)MathF.Floor(MathF.Log2(maxScale) * StepsPerDoubling);
        return (sprite.Path, Math.Min(stepX, cap), Math.Min(stepY, cap));
    }

    /// <summary>Ends when the cache writes begun so far have ended; a test waits on it instead of watching the folder.</summary>
    internal Task CacheWrites => cache.Writes;

    /// <summary>How long letting go waits for cache writes still under way.</summary>
    private static readonly TimeSpan CacheWriteWait = TimeSpan.FromSeconds(2);

    // ---------- GPU ----------

    private Entry Upload((string, int, int) key, Sprite sprite, SpritePixels pixels) => Upload(key, sprite.PixelWidth, pixels);

    /// <summary>Puts the pixels on the GPU and lets go of them: the renderer keeps its own copy.</summary>
    private Entry Upload((string, int, int) key, float spriteWidth, SpritePixels pixels)
    {
        Entry entry;
        using (pixels)
        {
            float texelsPerUnit = pixels.W / Math.Max(1f, spriteWidth);
            entry = new Entry
            {
                Texture = SpriteTiles.Wanted(pixels.W, pixels.H)
                    ? new SpriteTexture(new Texture2D { Width = pixels.W, Height = pixels.H }, texelsPerUnit, SpriteTiles.Upload(pixels))
                    : new SpriteTexture(Gpu.Upload(pixels.Address, pixels.W, pixels.H), texelsPerUnit, Opaque: IsOpaque(pixels.Span)),
                LastUsed = frame,
            };
        }
        textures[key] = entry;
        return entry;
    }

    /// <summary>Whether every alpha is full (RGBA: alpha is the high byte of each little-endian word).</summary>
    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        foreach (uint word in System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba))
            if (word < 0xFF000000u) return false;
        return true;
    }

    private static void Unload(SpriteTexture texture)
    {
        if (texture.Tiles is { } tiles) tiles.Unload();
        else Raylib.UnloadTexture(texture.Texture);
    }

    /// <summary>Forgets every picture and parsed drawing, so changed art files are read again (live reload).</summary>
    public void ForgetAll()
    {
        foreach (var e in textures.Values) Unload(e.Texture);
        textures.Clear();
        DropPrepared();
        foreach (var waiting in toUpload.Values) waiting.Pixels.Dispose();
        toUpload.Clear();
        raster.ForgetArt();
        cache.ForgetKeys();
    }

    // ---------- worker threads ----------

    /// <summary>Work running on worker threads (parsing, rasterising, reading the cache); letting go waits for it.</summary>
    private readonly ConcurrentDictionary<Task, byte> workers = new();

    /// <summary>How long letting go waits for parsing and rasterising still under way.</summary>
    private static readonly TimeSpan WorkerWait = TimeSpan.FromSeconds(10);

    private Task Track(Action work)
    {
        var task = Task.Run(() =>
        {
            if (!raster.Closing) work();
        });
        workers.TryAdd(task, 0);
        task.ContinueWith(done => workers.TryRemove(done, out _), TaskScheduler.Default);
        return task;
    }

    public void Dispose()
    {
        // A window closed on its first frames still has drawings being parsed and rasterised on
        // workers: freeing the drawings under them would crash the process, so they finish first.
        raster.BeginClosing();
        Interlocked.Increment(ref preparing);
        WaitQuietly([.. workers.Keys], WorkerWait);
        WaitQuietly(cache.WritesUnderWay(), CacheWriteWait);
        ForgetAll();
    }

    private static void WaitQuietly(Task[] tasks, TimeSpan limit)
    {
        try
        {
            Task.WaitAll(tasks, limit);
        }
        catch (AggregateException)
        {
            // Failures of work nobody waits for any more are of no interest when closing.
        }
    }
}
