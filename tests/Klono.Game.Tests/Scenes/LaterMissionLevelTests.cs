/*
 * Runs the real mission 2 and 3 levels headless through MenuRun, which gives a test its own data
 * folder, loads the scene and steps two frames before handing control back. The theories then look
 * objects up by path and compare what the scene's components hold with what the level name and the
 * saved completion flag call for. The last test plays the recorded input up to a point, notes the
 * state there and compares it after a game over and a reward. Object paths and the order of a
 * box's children are fixed points here, so moving them in the content breaks these tests.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>
/// The real levels of missions 2 and 3 keep their missions' rules: what the meter counts, which
/// holder a box shows, what completing announces and where "next button" leads, and a restart at
/// the last flag.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class LaterMissionLevelTests
{
    public static TheoryData<string> Levels() =>
        ["misi 2.1", "misi 2.2", "misi 2.3", "misi 2.4", "misi 3.1", "misi 3.2", "misi 3.3", "misi 3.4"];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_meter_counts_boxes_in_mission_2_and_beaten_enemies_in_mission_3(string scene)
    {
        using var run = new MenuRun().Start(scene);
        var meter = run.Scene.FindByPath("/Canvas/progress/bar/text")!;
        var progress = meter.GetComponent<gameProgress>()!;
        // The name alone picks the expected root: "misi 3.2" must count under "enemy", "misi 2.2"
        // under "boxes".
        bool fights = scene.StartsWith("misi 3.", StringComparison.Ordinal);

        Assert.Equal("0%", meter.GetComponent<TextWidget>()!.Text);
        Assert.Equal(fights ? "enemy" : "boxes", progress.parentBox!.Object.Name);
        var enemies = run.Scene.FindByPath("/enemy")!.Transform;
        // Every enemy stands straight under "enemy", so the meter sees every one of them.
        Assert.All(run.Scene.FindAll<enemy>(), e => Assert.Same(enemies, e.Transform.Parent));
        if (fights)
        {
            // Enemies tagged "ular" stay out of the total, so twelve children with two of them
            // "ular" must give a totalEnemy of 10.
            int counted = enemies.Children.Count(e => e.Object.Tag != "ular");
            Assert.True(counted >= 10, $"{scene} has only {counted} enemies to beat");
            Assert.Equal(counted, progress.totalEnemy);
        }
        var hints = run.Scene.FindByPath("/Main Camera")!.GetComponent<Platformer.CameraController>()!.poshint;
        // Checked first because Assert.All passes on an empty list.
        Assert.NotEmpty(hints);
        Assert.All(hints, h => Assert.Equal(fights ? "enemy" : "boxes", h.Parent!.Object.Name));
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData("misi 2.2", 0, 1)]
    [InlineData("misi 2.2", 1, 2)]
    [InlineData("misi 2.4", 2, 2)]
    [InlineData("misi 3.2", 0, 1)]
    [InlineData("misi 3.2", 1, 1)]    // mission 3 always gives the first content
    [InlineData("misi 3.4", 2, 1)]
    public void Every_box_shows_its_first_play_holder_or_once_completed_its_replay_holder(string scene, int flag, int holder)
    {
        // The flag is saved under the scene's own name before the level loads, so the boxes and
        // the meter find it as they start.
        using var run = new MenuRun((scene, flag)).Start(scene);

        var boxes = run.Scene.FindAll<openItem>().ToList();
        Assert.True(boxes.Count >= 6, $"{scene} has only {boxes.Count} boxes");
        // The holder is a child index of the box: in "misi 2.2" flag 0 expects child 1, while
        // flags 1 and up expect child 2.
        Assert.All(boxes, b => Assert.Same(b.Transform.GetChild(holder).Object, b.Item));
        string meter = run.Scene.FindByPath("/Canvas/progress/bar/text")!.GetComponent<TextWidget>()!.Text;
        Assert.Equal(flag == 0 ? "0%" : "100%", meter);
    }

    [Theory]
    [InlineData("misi 2.1", "Misi 2 Level 2 telah Terbuka", "misi 2.2")]
    [InlineData("misi 2.4", "Misi 3 Level 1 telah Terbuka", "menu")]
    [InlineData("misi 3.1", "Misi 3 Level 2 telah Terbuka", "misi 3.2")]
    [InlineData("misi 3.4", "Misi 4 Level 1 telah Terbuka", "menu")]
    public void The_completion_panel_names_the_level_it_opens_and_goes_on(string scene, string text, string next)
    {
        using var run = new MenuRun().Start(scene);

        // Switching the panel on by hand skips playing the level; the two frames after it give its
        // components time to fill in the text.
        run.Scene.FindByPath("/Canvas/complete panel")!.SetActive(true);
        run.Frames(2);

        Assert.Equal(text, run.Object("opened").GetComponent<TextWidget>()!.Text);
        // The click lands on whatever is drawn on top, so this also shows that nothing in the open
        // panel covers the button.
        run.Click("next button");
        Assert.Equal(next, run.SceneName);
    }

    [Fact]
    public void In_mission_3_a_restart_brings_klono_back_to_the_last_flag_healed_with_his_beaten_enemies_gone()
    {
        // Up the temple stairs, past the first flag and the tough tiger, to the pool.
        using var run = new MenuRun().Start("misi 3.1");
        var input = InputScript.Load(Path.Combine(MenuRun.Content, "playthroughs", "misi 3.1.input"));
        var hero = run.Object("Player");
        var klono = hero.GetComponent<player>()!;
        // Counts frames of the script from 0, apart from the two frames Start has already run.
        int frame = 0;
        for (; hero.Transform.Position.X < 44f; frame++)
        {
            Assert.True(frame < 3000, "Klono never reached the pool");
            input.Apply(run.Engine, frame);
            run.Frames(1);
        }
        // The loop leaves the script midway, so a key it was holding would stay down and walk him
        // on after the restart.
        run.Engine.Input.KeyUp(Key.Right);
        // Meter and enemy count are noted before the fall; the same values afterwards show that
        // the restart neither revived a beaten enemy nor lost progress.
        string meter = run.Scene.FindByPath("/Canvas/progress/bar/text")!.GetComponent<TextWidget>()!.Text;
        int standing = run.Scene.FindByPath("/enemy")!.Transform.ChildCount;
        var flag = run.Scene.FindByPath("/checkpoints/bendera 1/flag")!;
        // The disabled collider shows that he has already taken this flag, which the restart
        // position below depends on.
        Assert.False(flag.GetComponent<BoxCollider>()!.Enabled);

        // Into the pool: the game-over panel, then the flag button's reward, as a piece watched to its end grants it.
        klono.AddHPKlono(-0.6f);
        hero.Transform.Position = new System.Numerics.Vector3(46.5f, 1f, 0);
        run.Seconds(2);
        Assert.True(run.IsShown("/Canvas/gameover panel"));
        run.Scene.FindByPath("/Canvas/reward lanjut/reward_manager")!.GetComponent<reward_manager>()!.reward();
        run.Frames(1);

        Assert.False(run.IsShown("/Canvas/gameover panel"));
        Assert.Equal(1f, klono.HPKlono);
        // He fell at x 46.5, so landing between 31 and 33 can only come from being moved back to
        // the flag.
        Assert.InRange(hero.Transform.Position.X, 31f, 33f);
        Assert.InRange(hero.Transform.Position.Y, 3.5f, 4.5f);
        Assert.Equal(standing, run.Scene.FindByPath("/enemy")!.Transform.ChildCount);
        Assert.Equal(meter, run.Scene.FindByPath("/Canvas/progress/bar/text")!.GetComponent<TextWidget>()!.Text);
        Assert.Empty(run.Errors());
    }
}
