using Klono.Desktop.Rendering;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Tests.Screenshots;

/// <summary>The sprite textures in a real (hidden) window: steps, the cache folder, broken art.</summary>
public sealed class TextureCacheTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "klono-tex-" + Guid.NewGuid().ToString("N"));
    private readonly string cache;
    private readonly EngineLog log = new();

    private const string Red = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\"><rect width=\"100\" height=\"50\" fill=\"#FF0000\"/></svg>";
    private const string Blue = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\"><rect width=\"100\" height=\"50\" fill=\"#0000FF\"/></svg>";

    public TextureCacheTests()
    {
        cache = Path.Combine(content, "cache");
        Directory.CreateDirectory(Path.Combine(content, "sprites"));
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    private static readonly Sprite Picture = new("sprites/pic.svg", 100, 50);

    private void Write(string svg) => File.WriteAllText(Path.Combine(content, "sprites", "pic.svg"), svg);

    private static Raylib_cs.Color CentreOf(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            return Raylib.GetImageColor(image, texture.Width / 2, texture.Height / 2);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Runs a test with a hidden window up, as textures need one.</summary>
    private static void InHiddenWindow(Action test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture test");
        try
        {
            test();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The cache is written off the frame's thread: waits for those writes (the limit only guards against a hang).</summary>
    private static void WaitForCacheWrites(SpriteTextures textures) =>
        Assert.True(textures.CacheWrites.Wait(TimeSpan.FromSeconds(30)), "the cache writes were still under way after 30 s");

    [DisplayFact]
    public void Textures_follow_size_steps_and_the_cache_follows_the_file()
    {
        InHiddenWindow(() =>
        {
            Write(Red);
            using (var textures = new SpriteTextures(content, log, cache))
            {
                var first = textures.Get(Picture, 1.05f)!.Value;
                var same = textures.Get(Picture, 1.3f)!.Value;
                Assert.Equal(first.Texture.Id, same.Texture.Id);
                Assert.Equal((142, 71), (first.Texture.Width, first.Texture.Height));
                var bigger = textures.Get(Picture, 2.5f)!.Value;
                Assert.Equal(283, bigger.Texture.Width);
                Assert.Equal(2, textures.RasterizeCount);
                Assert.Equal(255, CentreOf(first.Texture).R);
                WaitForCacheWrites(textures);
            }
            Assert.Equal(2, Directory.GetFiles(cache, "*.px").Length);

            // A later start finds both in the cache and rasterises nothing.
            using (var textures = new SpriteTextures(content, log, cache))
            {
                var again = textures.Get(Picture, 1.3f)!.Value;
                Assert.Equal(0, textures.RasterizeCount);
                Assert.Equal(255, CentreOf(again.Texture).R);
            }

            // A changed file is drawn anew, never from the old cache.
            Write(Blue);
            using (var textures = new SpriteTextures(content, log, cache))
            {
                var changed = textures.Get(Picture, 1.3f)!.Value;
                Assert.Equal(1, textures.RasterizeCount);
                var centre = CentreOf(changed.Texture);
                Assert.Equal((0, 255), (centre.R, centre.B));
            }

            // Broken art: no texture, one line in the log however often it is asked for.
            Write("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\"><rect");
            using (var textures = new SpriteTextures(content, log, cache))
            {
                for (int i = 0; i < 3; i++) Assert.Null(textures.Get(Picture, 1f + i));
            }
            Assert.Single(log.Lines, l => l.Contains("sprites/pic.svg") && l.Contains("placeholder"));
        });
    }

    [DisplayFact]
    public void A_sprite_stretched_one_way_gets_texels_for_each_way_and_old_cache_names_are_passed_over()
    {
        InHiddenWindow(() =>
        {
            Write(Red);
            // Pixels per unit across and down -> texture size (the picture is 100x50).
            (float X, float Y, int W, int H)[] cases =
            [
                (1.05f, 4f, 142, 200),   // each way its own step
                (8f, 0.5f, 800, 100),    // the short way lags the long one by a quarter at most
                (0f, 2f, 200, 100),      // a way drawn at no size takes the other's step
                (100f, 1f, 3200, 1600),  // the long side caps both ways alike
            ];
            using (var textures = new SpriteTextures(content, log, cache))
            {
                foreach (var (x, y, w, h) in cases)
                {
                    var t = textures.Get(Picture, x, y)!.Value.Texture;
                    Assert.Equal((x, y, w, h), (x, y, t.Width, t.Height));
                }
                Assert.Equal(255, CentreOf(textures.Get(Picture, 1.05f, 4f)!.Value.Texture).R);
                WaitForCacheWrites(textures);
            }
            Assert.Equal(cases.Length, Directory.GetFiles(cache, "*.px").Length);

            using (var textures = new SpriteTextures(content, log, cache))
            {
                // Read back from the cache at the same sizes.
                var again = textures.Get(Picture, 1.05f, 4f)!.Value.Texture;
                Assert.Equal((142, 200, 0), (again.Width, again.Height, textures.RasterizeCount));

                // A texture as sharp both ways serves a squashed drawing (a turn) without rasterising.
                var whole = textures.Get(Picture, 4f)!.Value.Texture;
                var squashed = textures.Get(Picture, 1.5f, 4f)!.Value.Texture;
                Assert.Equal(whole.Id, squashed.Id);
                Assert.Equal(1, textures.RasterizeCount);
            }

            // A cache entry named as an older build named them is not found: drawn anew, no fault.
            foreach (var file in Directory.GetFiles(cache, "*.px"))
            {
                var parts = Path.GetFileNameWithoutExtension(file).Split('-');
                File.Move(file, Path.Combine(cache, $"{parts[0]}-{parts[1]}-{parts[2]}-{parts[4]}.px"));
            }
            using (var textures = new SpriteTextures(content, log, cache))
            {
                textures.Warm([new TextureNeed(Picture, 1.05f, 4f)]);
                var t = textures.Get(Picture, 1.05f, 4f)!.Value.Texture;
                Assert.Equal((142, 200, 1), (t.Width, t.Height, textures.RasterizeCount));
            }
            Assert.DoesNotContain(log.Lines, l => l.Contains("pic.svg"));
        });
    }

    [DisplayFact]
    public void Art_prepared_in_the_background_is_only_uploaded_when_first_drawn()
    {
        InHiddenWindow(() =>
        {
            Write(Red);
            using var textures = new SpriteTextures(content, log);
            Assert.True(textures.PrepareInBackground([new TextureNeed(Picture, 1.05f)]).Wait(TimeSpan.FromMinutes(1)));
            int rasterised = textures.RasterizeCount;
            Assert.Equal(1, rasterised);

            // The frame that first shows it rasterises nothing.
            Assert.NotNull(textures.Get(Picture, 1.05f));
            Assert.Equal(rasterised, textures.RasterizeCount);

            // Preparing again what is already a texture does nothing; a new scene stops what was under way.
            Assert.True(textures.PrepareInBackground([new TextureNeed(Picture, 1.05f)]).IsCompleted);
            var stopped = textures.PrepareInBackground([new TextureNeed(Picture, 4f)]);
            textures.DiscardPrepared();
            stopped.Wait(TimeSpan.FromMinutes(1));
            Assert.NotNull(textures.Get(Picture, 4f));
        });
    }

    [DisplayFact]
    public void A_first_frame_uploads_what_it_shows_and_the_rest_goes_up_in_the_frames_after()
    {
        InHiddenWindow(() =>
        {
            Write(Red);
            using var textures = new SpriteTextures(content, log);
            textures.Warm([new TextureNeed(Picture, 1.05f), new TextureNeed(Picture, 4f)]);
            int rasterised = textures.RasterizeCount;
            Assert.Equal(2, textures.WaitingUploads);

            // The one drawn goes up as it is drawn, from what Warm made; the other after the frame.
            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), CentreOf(textures.Get(Picture, 1.05f)!.Value.Texture));
            Assert.Equal(1, textures.WaitingUploads);
            textures.EndFrame();
            Assert.Equal(0, textures.WaitingUploads);
            Assert.NotNull(textures.Get(Picture, 4f));
            Assert.Equal(rasterised, textures.RasterizeCount);
        });
    }

    /// <summary>RGBA bytes of a render texture (bottom row first, as it is stored).</summary>
    private static byte[] PixelsOf(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var rgba = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * image.Width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Drawn(int w, int h, Action draw)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            draw();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            return PixelsOf(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    [DisplayFact]
    public void A_tiled_picture_draws_as_the_whole_one_and_leaves_out_only_clear_tiles()
    {
        InHiddenWindow(() =>
        {
            // Clear but for a block across tile seams and two single texels on the first and the
            // last texel of a tile, which its neighbour's ring must carry too.
            const int w = 1100, h = 600;
            var rgba = new byte[w * h * 4];
            void Set(int x, int y, byte r, byte g, byte b, byte a)
            {
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
            for (int y = 200; y < 330; y++)
                for (int x = 240; x < 800; x++) Set(x, y, (byte)(x % 256), (byte)(y % 256), 90, 255);
            Set(SpriteTiles.Side * 2, 590, 255, 255, 255, 255);
            Set(SpriteTiles.Side * 4 - 1, 560, 0, 128, 0, 128);
            using var pixels = new SpritePixels(rgba, w, h);
            Assert.True(SpriteTiles.Wanted(w, h));
            var whole = Gpu.Upload(rgba, w, h);
            var tiles = SpriteTiles.Upload(pixels);
            try
            {
                // Columns 0-4 by rows 0-2: the block's eight, the single texels' own two and the
                // two whose rings reach them; the other three are clear.
                Assert.Equal((5, 3), (tiles.Columns, tiles.Rows));
                Assert.Equal(12, tiles.Count);
                // Shrunk, mirrored and moved by a fraction of a pixel, so filtering reads across every seam.
                var tl = new System.Numerics.Vector2(700.3f, 10.6f);
                var bl = new System.Numerics.Vector2(700.3f, 430.6f);
                var br = new System.Numerics.Vector2(10.3f, 430.6f);
                var tr = new System.Numerics.Vector2(10.3f, 10.6f);
                var expected = Drawn(720, 440, () => Gpu.Quad(whole.Id, tl, bl, br, tr, new(0, 0), new(0, 1), new(1, 1), new(1, 0), new PremulColor(255, 255, 255, 255)));
                var actual = Drawn(720, 440, () => tiles.Draw(tl, bl, br, tr, 0, 0, 1, 1, new PremulColor(255, 255, 255, 255), 720, 440));
                Assert.Contains(expected, b => b != 0);
                int worst = 0;
                for (int i = 0; i < expected.Length; i++) worst = Math.Max(worst, Math.Abs(expected[i] - actual[i]));
                // Only rounding apart: the vertices of the tiles are computed, not the picture's own corners.
                Assert.True(worst <= 2, $"tiles differ from the whole picture by up to {worst} levels");
            }
            finally
            {
                Raylib.UnloadTexture(whole);
                tiles.Unload();
            }
        });
    }
}
