/*
 * Runs a fixture scene whose button opens a notice panel and whose panel closes itself, then puts
 * the same content through the command-line check and the layout check. Both tests work in the
 * directory held by the content field, which is disposed after each. One drives a headless engine
 * with scripted clicks and samples the panel's active state; the other expects a clean check,
 * lengthens the panel's text and expects the layout check to name it.
 */
using Klono.Desktop.Commands;
using Klono.Desktop.Host;
using Klono.Platform;
using Klono.Testing;

namespace Klono.Desktop.Tests.Recipes;

/// <summary>
/// The recipe "add a panel": a UI prefab (Recipes/content/prefabs/menu/Notice.yaml, hidden on its
/// root) placed under a scene's "Canvas", opened by a button's `bukapopup` and closed by its own
/// button's `tutuppopup` pointing at "."; `klono check` passes it at every window shape.
/// </summary>
public sealed class NewPanelTests : IDisposable
{
    private const string Scene = "panel recipe";
    private const string NoticeFile = "prefabs/menu/Notice.yaml";

    private readonly FixtureContent content =
        new(ContentPaths.FindContentDir(AppContext.BaseDirectory), Path.Combine(AppContext.BaseDirectory, "Recipes", "content"));

    public void Dispose() => content.Dispose();

    [Fact]
    public void The_button_opens_the_panel_and_the_panels_own_button_closes_it()
    {
        var log = new EngineLog();
        var assets = new ContentAssets(content.Dir, GameComponents.Catalog(), log);
        var engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log, new HeadlessApplication { ScreenWidth = 1920, ScreenHeight = 1080 })
        {
            Assets = assets,
        };
        Assert.True(engine.LoadSceneNow(Scene), string.Join("\n", log.Lines));
        // The script clicks the opening button at frame 10 and the closing one at frame 30, so the
        // loop must run past 30.
        var stepper = new FrameStepper(engine, InputScript.Parse("10 click open button\n30 click close button\n", "panel.input"));
        var notice = engine.Scene.FindByPath("/Canvas/notice")!;

        var shown = new List<bool>();
        for (int frame = 0; frame < 40; frame++)
        {
            stepper.Step(Simulation.FrameTime);
            // Samples fall before, between and after the two clicks, each a few frames away from
            // them: hidden at 5, shown at 20, hidden at 35.
            if (frame is 5 or 20 or 35) shown.Add(notice.ActiveSelf);
        }

        Assert.Equal([false, true, false], shown);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Klono_check_passes_the_panel_and_the_layout_check_names_a_text_too_long_for_it()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(CheckCommand.Run(content.Dir, output, errors) == 0, errors.ToString());

        var notice = Path.Combine(content.Dir, NoticeFile);
        // Twelve copies of the sentence replace the one in the prefab. Replace changes nothing if
        // the prefab's wording differs, and the overflow assertion below would then fail, so keep
        // the two texts the same.
        File.WriteAllText(notice, File.ReadAllText(notice).Replace(
            "Tekan A untuk menebas dengan keris.",
            string.Concat(Enumerable.Repeat("Tekan A untuk menebas dengan keris. ", 12))));

        var overflow = LayoutCheck.Run(new ContentAssets(content.Dir, GameComponents.Catalog(), new EngineLog()), [Scene]);
        Assert.Contains(overflow, e => e.Contains("/Canvas/notice/text", StringComparison.Ordinal));
    }
}
