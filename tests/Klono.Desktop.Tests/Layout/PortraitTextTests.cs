using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// A tall window shows every word at least as large as a wide one with the same shorter side:
/// the interface is fitted by the shorter side, however its panels are arranged.
/// </summary>
public class PortraitTextTests
{
    /// <summary>A scene, and what is opened over it ("" for nothing).</summary>
    public static TheoryData<string, string> Views() => new()
    {
        { "menu", "" }, { "menu", "/Canvas/settings panel" }, { "menu", "/Canvas/kredit" }, { "menu", "/Canvas/buku" }, { "story", "" },
        { "misi 1", "" }, { "misi 4", "" },
        { "misi 1.1", "" }, { "misi 4.2", "" }, { "misi 2.1", "/Canvas/pause/pause panel" },
        { "misi 1.1", "/Canvas/pause/pause panel/settings panel" }, { "misi 3.1", "/Canvas/HUD/shop/shop panel" },
        { "misi 1.2", "/Canvas/gameover panel" }, { "misi 2.2", "/Canvas/complete panel" }, { "misi 4.3", "/story/story panel" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Words_in_a_tall_window_are_no_smaller_than_in_a_wide_one(string scene, string view)
    {
        using var run = new SceneRun(scene, frames: 180);
        if (view.Length > 0)
        {
            // A panel inside another opens with it.
            for (var o = run.Scene.FindByPath(view)!; o is not null; o = o.Parent) o.SetActive(true);
            for (int i = 0; i < 30; i++) run.Engine.Frame(Simulation.FrameTime);
        }
        foreach (var (tall, wide) in new[] { ((720, 1280), (1280, 720)), ((900, 1600), (1600, 900)) })
        {
            var small = new List<string>();
            var wideSizes = TextSizes(run, wide.Item1, wide.Item2);
            foreach (var (path, px) in TextSizes(run, tall.Item1, tall.Item2))
                if (wideSizes.TryGetValue(path, out var widePx) && px < widePx * 0.97f)
                    small.Add($"{path}: {px:0.0} px, {widePx:0.0} px wide");
            Assert.True(small.Count == 0, $"{tall.Item1}x{tall.Item2} against {wide.Item1}x{wide.Item2}:\n" + string.Join("\n", small));
        }
    }

    private static Dictionary<string, float> TextSizes(SceneRun run, int w, int h)
    {
        var sizes = new Dictionary<string, float>();
        foreach (var node in WidgetLayout.Compute(run.Scene, w, h).Nodes)
            if (LayoutTests.Draws(node) && node.Object.GetComponent<TextWidget>() is { Enabled: true } text && text.Text.Trim().Length > 0)
                sizes[node.Object.Path] = text.FontSize * node.Scale;
        return sizes;
    }
}
