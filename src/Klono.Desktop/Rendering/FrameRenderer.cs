using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Rendering;

/// <summary>Draws one frame of the running scene: the camera's background, the world, then the canvases.</summary>
public sealed class FrameRenderer : IDisposable
{
    public FrameRenderer(string contentDir, EngineLog log)
        : this(new SpriteTextures(contentDir, log), UiFont.Create(log, UiFont.FindFonts(contentDir)))
    {
    }

    /// <summary>Draws with textures and fonts made ready earlier (start-up prepares them while the window opens).</summary>
    public FrameRenderer(SpriteTextures textures, (UiFont Text, UiFont Display) fonts)
    {
        Textures = textures;
        Font = fonts.Text;
        DisplayFont = fonts.Display;
        World = new WorldRenderer(Textures);
        Widgets = new WidgetRenderer(Textures, Font, DisplayFont);
    }

    public SpriteTextures Textures { get; }
    /// <summary>The reading face; also what notices and ads write in.</summary>
    public UiFont Font { get; }
    /// <summary>The face of titles and buttons (the reading face when its file is missing).</summary>
    public UiFont DisplayFont { get; }
    /// <summary>The measures of the fonts drawn with, for the engine to lay texts out by.</summary>
    public FontMeasures Measures => new(Font, DisplayFont);
    public WorldRenderer World { get; }
    public WidgetRenderer Widgets { get; }
    /// <summary>The cover over a scene that has just opened.</summary>
    public SceneFade Fade { get; } = new();

    private Scene? warmedScene;
    private (int, int) warmedSize;
    private readonly List<TextureNeed> needs = new();

    /// <summary>Draws into whatever target is current (the window or a render texture) of this size.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        var layout = WidgetLayout.Compute(scene, width, height);
        // A new scene or window size: rasterise what it shows on all cores before drawing it.
        if (!ReferenceEquals(scene, warmedScene) || warmedSize != (width, height))
        {
            warmedScene = scene;
            warmedSize = (width, height);
            needs.Clear();
            WorldRenderer.CollectNeeds(scene.Roots, height, needs);
            WidgetRenderer.CollectNeeds(layout, needs);
            Textures.Warm(needs);
            Textures.DiscardPrepared();
            // What the scene shows later is rasterised meanwhile, off the frame.
            needs.Clear();
            WorldRenderer.CollectLaterNeeds(scene.Roots, height, needs);
            _ = Textures.PrepareInBackground(needs);
            PrepareGlyphs(Font, DisplayFont, layout);
        }

        var camera = GameCamera.Main(scene);
        var bg = camera?.BackgroundColor ?? Platform.Color.Black;
        Raylib.ClearBackground(new Raylib_cs.Color(Byte(bg.R), Byte(bg.G), Byte(bg.B), (byte)255));

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored sprites turn their quads around; nothing here has a back face to hide.
        Rlgl.DisableBackfaceCulling();
        World.Draw(scene, width, height);
        Widgets.Focused = scene.Engine.Input.Focused;
        Widgets.Hovered = scene.Engine.Input.Hovered;
        Widgets.Draw(layout);
        float cover = Fade.Update(scene, scene.Engine.Time.UnscaledDeltaTime);
        if (cover > 0) Gpu.SolidRect(0, 0, width, height, Gpu.Premultiply(SceneFade.CoverColor with { A = cover }));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Textures.EndFrame();
    }

    /// <summary>
    /// Counters and meters show digits they haven't shown yet as the game goes on (the tenth coin,
    /// "100%"); their glyphs, at every size and weight the scene's texts use, are rasterised ahead
    /// on a worker thread rather than in the frame that first needs them.
    /// </summary>
    private static void PrepareGlyphs(UiFont text, UiFont display, WidgetLayout layout)
    {
        const string Counting = "0123456789%.,:/+-x";
        var texts = WidgetRenderer.TextsOf(layout).ToList();
        foreach (var (_, px, bold, face) in texts.ToArray()) texts.Add((Counting, px, bold, face));
        foreach (var (font, face) in new[] { (text, TextFace.Text), (display, TextFace.Display) })
        {
            if (font is not SkiaUiFont skia || (face == TextFace.Display && ReferenceEquals(display, text))) continue;
            var mine = texts.Where(t => t.Face == face || ReferenceEquals(display, text)).Select(t => (t.Text, t.Px, t.Bold)).ToList();
            _ = Task.Run(() => skia.Prepare(mine));
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        if (!ReferenceEquals(DisplayFont, Font)) DisplayFont.Dispose();
        Font.Dispose();
        Textures.Dispose();
    }
}
