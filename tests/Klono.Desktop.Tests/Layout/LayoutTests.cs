using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// Every scene of the game laid out, headless, on the window shapes players use: 16:9 small and
/// large, 21:9, 4:3 and a portrait window, also with the settings panel or a hint view open.
/// Nothing drawn may leave the screen, and no two buttons side by side may cover each other.
/// </summary>
public class LayoutTests
{
    public static readonly (int W, int H)[] Sizes = [(1920, 1080), (1280, 720), (2560, 1080), (800, 600), (720, 1280)];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in new[] { "loading", "main", "menu", "story" }) data.Add(name);
        for (int m = 1; m <= 4; m++)
        {
            data.Add($"misi {m}");
            for (int l = 1; l <= 4; l++) data.Add($"misi {m}.{l}");
        }
        return data;
    }

    /// <summary>Views opened over a scene: the settings panel, the hint view of a level of each mission, other panels by path.</summary>
    public static TheoryData<string, string> OpenViews() => new()
    {
        { "menu", "settings" }, { "misi 1.1", "settings" },
        { "misi 1.1", "hint" }, { "misi 2.3", "hint" }, { "misi 3.1", "hint" }, { "misi 4.2", "hint" },
        { "misi 1.1", "/Canvas/pause/pause panel" }, { "menu", "/Canvas/kredit" }, { "menu", "/Canvas/buku" }, { "misi 1.1", "/Canvas/HUD/shop/shop panel" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Nothing_leaves_the_screen_or_covers_a_neighbour_at_any_shape(string scene)
    {
        // Three seconds in, banners that arrive have arrived; the loading screen moves on by itself sooner.
        using var run = new SceneRun(scene, frames: scene == "loading" ? 3 : 180);
        Assert.Equal(scene, run.Engine.SceneName);
        var faults = Faults(run);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(OpenViews))]
    public void Views_opened_over_a_scene_keep_to_the_screen_and_off_the_display(string scene, string view)
    {
        using var run = new SceneRun(scene, frames: 180);
        if (view == "hint")
        {
            var hint = Assert.Single(run.Scene.FindAll<Klono.Game.hint>());
            hint.hintTrigger(false);
            // The display the hint view keeps: health, coins and progress (a boss level's lion bar); the buttons go.
            string progress = scene.StartsWith("misi 4.", StringComparison.Ordinal) ? "/Canvas/singo bar" : "/Canvas/progress";
            foreach (var kept in new[] { "/Canvas/HUD/health", "/Canvas/HUD/coins", progress })
                Assert.True(run.Scene.FindByPath(kept)!.ActiveInHierarchy, $"{kept} hidden by the hint view");
            Assert.False(run.Scene.FindByPath("/Canvas/pause/pause button")!.ActiveInHierarchy);
        }
        else if (view.StartsWith('/'))
        {
            run.Scene.FindByPath(view)!.SetActive(true);
        }
        else
        {
            // In a level the settings open over the pause panel.
            string[] path = scene == "menu" ? ["/Canvas/settings panel"] : ["/Canvas/pause/pause panel", "/Canvas/pause/pause panel/settings panel"];
            foreach (var p in path) run.Scene.FindByPath(p)!.SetActive(true);
        }
        for (int i = 0; i < 60; i++) run.Engine.Frame(Simulation.FrameTime);
        var faults = Faults(run);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static List<string> Faults(SceneRun run)
    {
        var faults = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            var layout = WidgetLayout.Compute(run.Scene, w, h);
            foreach (var node in layout.Nodes)
            {
                if (!Draws(node)) continue;
                // Rows of a scroll view may sit outside its viewport; the viewport shows them.
                if (node.Clip is not null) continue;
                var r = node.Rect;
                const float slack = 1f;
                if (r.X < -slack || r.Y < -slack || r.Right > w + slack || r.Bottom > h + slack)
                    faults.Add($"{w}x{h}: {node.Object.Path} at {Show(r)} leaves the screen");
                // Buttons keep a safe margin from the edge, so none is lost under a window frame or a bezel.
                float margin = 0.01f * Math.Min(w, h);
                if (node.Object.GetComponent<ButtonWidget>() is { Enabled: true } && (r.X < margin || r.Y < margin || r.Right > w - margin || r.Bottom > h - margin))
                    faults.Add($"{w}x{h}: button {node.Object.Path} at {Show(r)} is closer than {margin:0} px to the edge");
            }
            // In play, the parts of the display keep apart; the front end overlaps its pictures on purpose.
            var pairs = run.Scene.Find("Player") is null ? SiblingButtons(layout) : SiblingButtons(layout).Concat(AcrossGroups(layout));
            foreach (var (a, b) in pairs)
                if (Overlap(a.Rect, b.Rect) > 2f)
                    faults.Add($"{w}x{h}: {a.Object.Path} {Show(a.Rect)} covers {b.Object.Path} {Show(b.Rect)}");
        }
        return faults;
    }

    /// <summary>Whether the node puts anything on screen: a visible image or a text with words.</summary>
    internal static bool Draws(WidgetNode node)
    {
        if (node.Rect.Width <= 0.5f || node.Rect.Height <= 0.5f) return false;
        foreach (var c in node.Object.Components)
        {
            if (!c.Enabled) continue;
            if (c is ImageWidget image && image.Color.A > 0.01f) return true;
            if (c is TextWidget text && text.Text.Trim().Length > 0 && text.Color.A > 0.01f) return true;
        }
        return false;
    }

    private static IEnumerable<(WidgetNode, WidgetNode)> SiblingButtons(WidgetLayout layout)
    {
        var buttons = layout.Nodes.Where(n => n.Object.GetComponent<ButtonWidget>() is { Enabled: true } && Draws(n) && n.Clip is null).ToList();
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                if (buttons[i].Parent == buttons[j].Parent) yield return (buttons[i], buttons[j]);
    }

    /// <summary>
    /// Pictures and words of different parts of a display (health, progress, hint, pause, the
    /// on-screen controls: the objects straight under a canvas), none of them a panel over the
    /// whole screen: each part keeps to its own corner or edge.
    /// </summary>
    private static IEnumerable<(WidgetNode, WidgetNode)> AcrossGroups(WidgetLayout layout)
    {
        var drawn = layout.Nodes.Where(n => Draws(n) && n.Clip is null && n.Parent is not null && !CoversMostOfTheScreen(n, layout)).ToList();
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (ga, gb) = (Group(drawn[i]), Group(drawn[j]));
                if (ga != gb && !InPanel(drawn[i], layout) && !InPanel(drawn[j], layout) && !Backs(drawn[i], drawn[j])) yield return (drawn[i], drawn[j]);
            }
    }

    /// <summary>
    /// A bare plate drawn behind a part and holding all of it, as the tall display's plate holds
    /// the meter: its backing, not a collision. Nodes come back to front, so the first is behind.
    /// </summary>
    private static bool Backs(WidgetNode behind, WidgetNode front) =>
        behind.Object.GetComponent<ImageWidget>() is { RaycastTarget: false }
        && behind.Object.GetComponent<TextWidget>() is null
        && behind.Object.GetComponent<ButtonWidget>() is null
        && Contains(behind.Rect, front.Rect);

    private static bool Contains(ScreenRect outer, ScreenRect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static WidgetNode Group(WidgetNode n)
    {
        while (n.Parent is { Parent: not null } p) n = p;
        return n;
    }

    private static bool CoversMostOfTheScreen(WidgetNode n, WidgetLayout layout) =>
        n.Rect.Width * n.Rect.Height > 0.35f * layout.ScreenWidth * layout.ScreenHeight;

    /// <summary>Under something drawn over most of the screen: a panel, which sits over the display on purpose.</summary>
    private static bool InPanel(WidgetNode n, WidgetLayout layout)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
            if (Draws(p) && CoversMostOfTheScreen(p, layout)) return true;
        return false;
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        var i = a.Intersect(b);
        return Math.Min(i.Width, i.Height);
    }

    private static string Show(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}

/// <summary>A scene of the game's content running headless with a fresh data folder, a few frames in.</summary>
internal sealed class SceneRun : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("klono-layout-");

    public SceneRun(string scene, int frames = 3, int screenWidth = 1920, int screenHeight = 1080)
    {
        var log = new EngineLog();
        var assets = new ContentAssets(ContentPaths.FindContentDir(AppContext.BaseDirectory), global::Klono.Desktop.Host.GameComponents.Catalog(), log);
        var app = new HeadlessApplication { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        Engine = new Engine(assets.Scenes, PreferenceStore.Open(data.FullName, log), log, app) { Assets = assets };
        Assert.True(Engine.LoadSceneNow(scene), string.Join("\n", log.Lines));
        for (int i = 0; i < frames; i++) Engine.Frame(Simulation.FrameTime);
    }

    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;

    public void Dispose()
    {
        // The store's writer may still be putting the last save down: let it finish first.
        Engine.Prefs.Dispose();
        data.Delete(recursive: true);
    }
}
