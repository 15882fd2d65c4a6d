using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Commands;

/// <summary>
/// Lays out every scene, each with all the panels it can open shown, at the window shapes players
/// use, and finds the texts that overflow their box even at the smallest size they may shrink to,
/// texts designed smaller than the minimum, and buttons and texts that stand out of their panel's
/// inner frame. Headless: texts are measured with the game's own font files, so CI needs no display.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Landscape from 4:3 to 21:9, and a phone held upright.</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080), (2560, 1080), (800, 600), (720, 1280)];

    /// <summary>Rounding slack, in screen pixels.</summary>
    private const float Slack = 1f;

    public static IEnumerable<string> Run(string contentDir, ComponentCatalog components)
    {
        var assets = new ContentAssets(contentDir, components, new EngineLog());
        return Run(assets, assets.Scenes.SceneNames());
    }

    /// <summary>The errors of these scenes, one line each: "FILE:LINE:COL: OBJECT PATH: at WxH: what".</summary>
    public static List<string> Run(ContentAssets assets, IEnumerable<string> sceneNames)
    {
        var (text, display) = UiFont.FindFonts(assets.ContentDir);
        IFontMetrics textMetrics = text ?? (IFontMetrics)EstimatedFontMetrics.Instance;
        var fonts = new FontMeasures(textMetrics, display ?? textMetrics);

        var errors = new List<string>();
        foreach (var name in sceneNames)
        {
            // A frame with every panel open lets them write what they show (key names, prices);
            // a scene whose panels then ask for another scene is laid out without it.
            if ((Start(assets, name, frameAfter: true) ?? Start(assets, name, frameAfter: false)) is not { } scene) continue;
            foreach (var (w, h) in Sizes) Check(scene, w, h, fonts, errors);
        }
        text?.Dispose();
        display?.Dispose();
        return errors.Distinct().ToList();
    }

    /// <summary>
    /// The scene after its first frames, with every interface object shown, as when each panel is
    /// open; null for a scene that does not load (the content check reports why).
    /// </summary>
    private static Scene? Start(ContentAssets assets, string name, bool frameAfter)
    {
        var log = new EngineLog();
        var engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log, new HeadlessApplication { ScreenWidth = 1920, ScreenHeight = 1080 })
        {
            Assets = assets,
        };
        try
        {
            if (!engine.LoadSceneNow(name)) return null;
            for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);
            // Opening one panel may close another (the lists a panel runs when shown): open again
            // what closed, a few rounds. A scene change they ask for waits for the next frame.
            for (int round = 0; round < 3; round++)
            {
                bool opened = false;
                foreach (var root in engine.Scene.Roots) opened |= ShowInterface(root, underCanvas: false);
                if (!opened) break;
            }
            if (!frameAfter) return engine.Scene;
            // That frame: texts filled in by what was opened, or another scene if one asked for it.
            var scene = engine.Scene;
            engine.Frame(1f / 60f);
            foreach (var root in engine.Scene.Roots) ShowInterface(root, underCanvas: false);
            return ReferenceEquals(engine.Scene, scene) ? scene : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A component that throws here is the game's fault, found by its own tests and runs.
            log.Error($"layout check of '{name}': {e.Message}");
            return frameAfter ? null : engine.Scene;
        }
    }

    private static bool ShowInterface(SceneObject obj, bool underCanvas)
    {
        if (obj.IsDestroyed) return false;
        bool opened = false;
        underCanvas |= obj.GetComponent<Canvas>() is not null;
        if (underCanvas && !obj.ActiveSelf)
        {
            obj.SetActive(true);
            opened = true;
        }
        else if (!underCanvas && !obj.ActiveSelf) return false;
        foreach (var child in obj.Transform.Children.ToArray()) opened |= ShowInterface(child.Object, underCanvas);
        return opened;
    }

    public static void Check(Scene scene, int width, int height, FontMeasures fonts, List<string> errors)
    {
        var layout = WidgetLayout.Compute(scene, width, height);
        string size = $"{width}x{height}";
        foreach (var node in layout.Nodes)
        {
            var obj = node.Object;
            if (node.Rect.Width <= 0 || node.Rect.Height <= 0) continue;
            // A row scrolled out of its view is clipped, not out of place.
            bool clipped = node.Clip is not null;
            var frame = clipped ? null : InnerFrameAround(node);

            if (obj.GetComponent<TextWidget>() is { Enabled: true } text && text.Text.Length > 0 && text.FontSize > 0 && text.Color.A > 0)
            {
                var block = WidgetLayout.LayoutText(text, node, fonts);
                if (block.Runs.Count == 0) continue;
                string shown = Shorten(text.RichText ? RichText.Strip(text.Text) : text.Text);
                if (block.WantedPixels < TextLayout.MinimumPixels - 0.05f)
                    errors.Add(Error(obj, size, $"text \"{shown}\" is set at {block.WantedPixels:0.#} px, below the {TextLayout.MinimumPixels:0} px minimum; make it larger"));
                var ink = block.Ink;
                if (text.ShrinkToFit && !TextLayout.Fits(block, node.Rect))
                    errors.Add(Error(obj, size, $"text \"{shown}\" overflows its box ({Describe(node.Rect)}) by {Overflow(ink, node.Rect)} at {block.FontPixels:0.#} px"));
                if (frame is { } f && !Inside(ink, f.Inner))
                    errors.Add(Error(obj, size, $"text \"{shown}\" leaves the inner frame of panel '{f.Panel.Name}' by {Overflow(ink, f.Inner)}"));
            }
            if (frame is { } pf && obj.GetComponent<ButtonWidget>() is { Enabled: true } && !Inside(ButtonRect(node), pf.Inner))
                errors.Add(Error(obj, size, $"button leaves the inner frame of panel '{pf.Panel.Name}' by {Overflow(ButtonRect(node), pf.Inner)}"));
        }
    }

    private static string Error(SceneObject obj, string size, string what) =>
        $"{SceneLoader.WrittenAt(obj) ?? obj.Scene?.Name ?? "?"}: {PathOf(obj)}: at {size}: {what}";

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    private static string Shorten(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 40 ? s : s[..37] + "...";
    }

    private static string Describe(ScreenRect r) => $"{r.Width:0}x{r.Height:0} px";

    private static bool Inside(ScreenRect r, ScreenRect frame) =>
        r.X >= frame.X - Slack && r.Y >= frame.Y - Slack && r.Right <= frame.Right + Slack && r.Bottom <= frame.Bottom + Slack;

    /// <summary>How far, and on which sides, a rectangle stands out of another.</summary>
    private static string Overflow(ScreenRect r, ScreenRect box)
    {
        var sides = new List<string>();
        void Side(string name, float by)
        {
            if (by > Slack) sides.Add($"{by:0} px {name}");
        }
        Side("left", box.X - r.X);
        Side("right", r.Right - box.Right);
        Side("top", box.Y - r.Y);
        Side("bottom", r.Bottom - box.Bottom);
        return sides.Count == 0 ? "less than a pixel" : string.Join(", ", sides);
    }

    /// <summary>A button's picture where it keeps its shape, else its rectangle.</summary>
    private static ScreenRect ButtonRect(WidgetNode node)
    {
        var r = node.Rect;
        if (node.Object.GetComponent<ImageWidget>() is not { Enabled: true, PreserveAspect: true } image || image.SpriteFor(node.Tall) is not { PixelWidth: > 0, PixelHeight: > 0 } sprite)
            return r;
        float aspect = sprite.PixelWidth / sprite.PixelHeight;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new ScreenRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new ScreenRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>
    /// The nearest panel around a widget, and the inside of its frame: a picture that says where
    /// its frame's inside is (<see cref="ImageWidget.Padding"/>) and is not itself a button.
    /// </summary>
    private static (SceneObject Panel, ScreenRect Inner)? InnerFrameAround(WidgetNode node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.GetComponent<ButtonWidget>() is not null) continue;
            if (p.Object.GetComponent<ImageWidget>() is not { Enabled: true } image || image.Padding == default) continue;
            if (image.SpriteFor(p.Tall) is not { PixelWidth: > 0, PixelHeight: > 0 } sprite) continue;
            return (p.Object, InnerFrame(image, sprite, p.Rect));
        }
        return null;
    }

    /// <summary>The inside of a panel picture's frame on screen, its edges as the host draws them.</summary>
    public static ScreenRect InnerFrame(ImageWidget image, Sprite sprite, ScreenRect r)
    {
        float pw = sprite.PixelWidth, ph = sprite.PixelHeight;
        // A sliced picture keeps its edges at one stretch; a plain one stretches them with it.
        float kx = image.Type == ImageType.Sliced ? MathF.Min(r.Width / pw, r.Height / ph) : r.Width / pw;
        float ky = image.Type == ImageType.Sliced ? kx : r.Height / ph;
        var b = image.Padding;
        float left = b.X * kx, bottom = b.Y * ky, right = b.Z * kx, top = b.W * ky;
        return new ScreenRect(r.X + left, r.Y + top, MathF.Max(0, r.Width - left - right), MathF.Max(0, r.Height - top - bottom));
    }
}
