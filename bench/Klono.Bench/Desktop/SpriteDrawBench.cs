/*
 * Measures two ways of drawing one generated scene into an off-screen target inside a hidden
 * window. Setup opens the window, loads the scene into an engine, draws it once through the world
 * renderer, and only then flattens it into parallel arrays, one slot per sprite in draw order.
 * Both benchmarks pass through the same Draw wrapper, so clearing, blend state and the optional
 * GPU wait cost each the same, and the ratio reflects the drawing itself. Dispose releases the GPU
 * objects before it closes the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Klono.Desktop.Rendering;
using Klono.Platform;
using Raylib_cs;
using EngineColor = Klono.Platform.Color;

namespace Klono.Bench.Desktop;

/// <summary>
/// 2000 sprites drawn by our renderer (scene walk, sorting, the full transform of each) beside
/// raylib drawing the same textures at the same places with DrawTexturePro. Goal: at most 1.3×.
/// Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Klono.Bench -- --filter '*SpriteDrawBench*'
/// </summary>
[MemoryDiagnoser]
public sealed class SpriteDrawBench : IDisposable
{
    private const int Width = 1280, Height = 720, Count = 2000;

    private static readonly string[] Pictures =
    [
        "sprites/hero/idle_1.svg", "sprites/items/coin.svg", "sprites/enemies/macan/walk_1.svg", "sprites/enemies/ular/walk_1.svg",
        "sprites/fx/sparkle.svg", "sprites/items/health.svg", "sprites/tiles/grass/ground_top.svg", "sprites/enemies/merak/walk_1.svg",
    ];

    private Engine engine = null!;
    private WorldRenderer world = null!;
    private SpriteTextures textures = null!;
    /// <summary>
    /// The probe is one pixel that nothing is drawn into; it exists to be read back, and its size
    /// keeps that copy small beside the drawing being timed.
    /// </summary>
    private RenderTexture2D target, probe;
    private Texture2D[] rawTextures = null!;
    private Rectangle[] rawSource = null!, rawDest = null!;
    private Vector2[] rawOrigin = null!;
    private float[] rawRotation = null!;
    private Raylib_cs.Color[] rawTint = null!;

    /// <summary>With the GPU's work waited for (a frame as the player gets it), or only what the CPU hands over.</summary>
    [Params(false, true)]
    public bool WaitForGpu { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "sprite bench");
        // Render textures need the graphics context that InitWindow creates, so these lines cannot
        // move above it.
        target = Raylib.LoadRenderTexture(Width, Height);
        probe = Raylib.LoadRenderTexture(1, 1);

        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var log = new EngineLog();
        var assets = new ContentAssets(content, global::Klono.Desktop.Host.GameComponents.Catalog(), log);
        // A missing picture stops Setup here, so the benchmark cannot run on a scene with gaps in
        // it.
        var sprites = Pictures.Select(p => assets.Get<Sprite>(p) ?? throw new InvalidOperationException($"no sprite {p}")).ToArray();
        engine = new Engine(new CodeSceneSource().Add("bench", _ => Build(sprites)), null, log) { Assets = assets };
        if (!engine.LoadSceneNow("bench")) throw new InvalidOperationException("bench scene did not load");
        textures = new SpriteTextures(content, log);
        world = new WorldRenderer(textures);

        // Warm the texture cache, then take the very textures and places our renderer uses.
        Draw(() => world.Draw(engine.Scene, Width, Height));
        BuildRaw();
    }

    private static List<SceneObject> Build(Sprite[] sprites)
    {
        // The fixed seed gives the same scene on every run. Each value is taken from one sequence,
        // so adding or reordering a random call changes all the sprites that follow.
        var random = new Random(11);
        var objects = new List<SceneObject>();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent(new GameCamera { OrthographicSize = 4 });
        objects.Add(camera);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"s{i}");
            // The camera shows 8 units of height and about 14.2 of width (8 × 1280 / 720). Centres
            // stay within ±6.5 and ±3.5, so no sprite's position falls outside the view.
            obj.Transform.LocalPosition = new Vector3(random.NextSingle() * 13 - 6.5f, random.NextSingle() * 7 - 3.5f, 0);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
            float scale = 0.4f + random.NextSingle() * 0.6f;
            obj.Transform.LocalScale = new Vector3(random.Next(2) == 0 ? scale : -scale, scale, 1);
            obj.AddComponent(new SpriteRenderer
            {
                Sprite = sprites[i % sprites.Length],
                SortingLayer = SortingLayers.Order[random.Next(SortingLayers.Order.Count)],
                OrderInLayer = random.Next(10),
                Color = new EngineColor(1, 1, 1, 0.9f),
            });
            objects.Add(obj);
        }
        return objects;
    }

    /// <summary>The same quads, in the same order, for raylib's own call.</summary>
    private void BuildRaw()
    {
        // Pixels per world unit: 720 / 8 = 90, where 8 is twice the camera's OrthographicSize of
        // 4. Change one and the other must follow, or the two benchmarks draw different sizes.
        float ppu = Height / 8f;
        // Layer comes first, then order within the layer, then the position in the scene, which
        // settles ties. The camera has no SpriteRenderer, so there are 2000 entries.
        var renderers = engine.Scene.FindAll<SpriteRenderer>()
            .Select((r, i) => (r, i))
            .OrderBy(p => SortingLayers.IndexOf(p.r.SortingLayer)).ThenBy(p => p.r.OrderInLayer).ThenBy(p => p.i)
            .Select(p => p.r).ToArray();
        int n = renderers.Length;
        rawTextures = new Texture2D[n];
        rawSource = new Rectangle[n];
        rawDest = new Rectangle[n];
        rawOrigin = new Vector2[n];
        rawRotation = new float[n];
        rawTint = new Raylib_cs.Color[n];
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            var s = r.Sprite!;
            var scale = r.Transform.LocalScale;
            // The second argument carries the sprite's own scale: at scale 0.5 it is 90 / 100 ×
            // 0.5 = 0.45.
            var tex = textures.Get(s, ppu / 100f * MathF.Abs(scale.Y))!.Value.Texture;
            float w = s.Size.X * MathF.Abs(scale.X) * ppu, h = s.Size.Y * scale.Y * ppu;
            var p = r.Transform.Position;
            rawTextures[i] = tex;
            // A negative source width makes raylib mirror the picture, which is why the width
            // above uses the absolute scale.
            rawSource[i] = new Rectangle(0, 0, scale.X < 0 ? -tex.Width : tex.Width, tex.Height);
            // World y grows upwards and screen y downwards, so y is subtracted: (0, 0) lands on
            // (640, 360) and (1, 1) on (730, 270). The same flip negates the rotation and measures
            // the pivot from the top edge.
            rawDest[i] = new Rectangle(Width / 2f + p.X * ppu, Height / 2f - p.Y * ppu, w, h);
            rawOrigin[i] = new Vector2(w * s.Pivot.X, h * (1 - s.Pivot.Y));
            rawRotation[i] = -r.Transform.LocalEulerAngles.Z;
            // White at alpha 0.9 with the colour premultiplied: 0.9 × 255 = 229.5, rounded to 230
            // in all four channels, as the premultiplied blend mode expects.
            rawTint[i] = new Raylib_cs.Color(230, 230, 230, 230);
        }
    }

    private void Draw(Action draw)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        draw();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // The wait follows EndTextureMode because that call submits raylib's batched quads;
        // waiting earlier could leave some of them out of the measurement.
        if (WaitForGpu) WaitForTheGpu();
    }

    // Reading a pixel back makes the driver finish everything drawn before it.
    private unsafe void WaitForTheGpu()
    {
        var image = Raylib.LoadImageFromTexture(probe.Texture);
        Raylib.UnloadImage(image);
    }

    [Benchmark(Baseline = true)]
    public void RaylibDrawTexturePro() => Draw(() =>
    {
        for (int i = 0; i < rawTextures.Length; i++)
            Raylib.DrawTexturePro(rawTextures[i], rawSource[i], rawDest[i], rawOrigin[i], rawRotation[i], rawTint[i]);
    });

    [Benchmark]
    public void KlonoWorldRenderer() => Draw(() => world.Draw(engine.Scene, Width, Height));

    private bool cleanedUp;

    // The runner calls the cleanup; Dispose is the same, for whoever else ends an instance.
    [GlobalCleanup]
    public void Dispose()
    {
        // Makes a second call harmless, and a call on an instance whose Setup never ran.
        if (cleanedUp || textures is null) return;
        cleanedUp = true;
        textures.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadRenderTexture(probe);
        Raylib.CloseWindow();
    }
}
