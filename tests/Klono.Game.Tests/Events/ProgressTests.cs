/*
 * Checks the gameProgress meter and the levelCompleteText label by running them in scenes built in
 * code and reading the text and fill they leave behind. The scene name decides what is expected:
 * boxes are counted in missions 1 and 2, enemies in mission 3, and in other scenes an uncompleted
 * meter leaves the look as it was set. Most tests build a Meter, fill its container, run a frame
 * and compare; enemies must be in place before that frame, because their total is taken there. The
 * last test joins the meter to a hero, a coin and a gate.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Events;

public class ProgressTests
{
    /// <summary>The meter: a bar image with the progress text under it, counting the children of "container".</summary>
    private sealed class Meter
    {
        /// <summary>
        /// Preferences are written before gameProgress is added, so a completed flag is already
        /// there when the component first runs. The starting fill of 0.25 matches no share computed
        /// in these tests, so finding it afterwards means the bar was left alone.
        /// </summary>
        public Meter(string scene, Action<PreferenceStore>? prefs = null, string initialText = "--")
        {
            Stage = new Stage(scene).Start();
            prefs?.Invoke(Stage.Prefs);
            Container = Stage.Obj("container");
            var bar = Stage.Obj("progress bar");
            Bar = bar.AddComponent<ImageWidget>();
            Bar.FillAmount = 0.25f;
            // The meter is handed parentBox but neither the bar nor the text, so keep the text
            // object nested under the bar image.
            var text = Stage.Obj("progress", bar);
            Text = text.AddComponent<TextWidget>();
            Text.Text = initialText;
            Progress = text.AddComponent<gameProgress>();
            Progress.parentBox = Container.Transform;
        }

        public Stage Stage { get; }
        public SceneObject Container { get; }
        public ImageWidget Bar { get; }
        public TextWidget Text { get; }
        public gameProgress Progress { get; }

        /// <summary>A box: lid, first-play holder and replay holder with that many pickups each.</summary>
        public SceneObject Box(int firstPlay, int replay)
        {
            // Child order matters: lid is 0, first play 1, replay 2, and a test below reaches a
            // pickup by these indexes.
            var box = Stage.Obj("box", Container);
            Stage.Obj("lid", box, active: false);
            var first = Stage.Obj("first play", box);
            for (int i = 0; i < firstPlay; i++) Stage.Obj("Coin", first);
            var again = Stage.Obj("replay", box);
            for (int i = 0; i < replay; i++) Stage.Obj("Coin", again);
            return box;
        }

        public SceneObject Enemy(string tag) => Stage.Obj(tag, Container, tag);
    }

    /// <summary>
    /// Percentages are cut, not rounded, and the fill follows the cut number: 2 of 3 boxes is
    /// 66.67, which gives "66%" and 0.66 rather than 0.6667.
    /// </summary>
    [Theory]
    [InlineData("misi 1.2", 1, "33%", 0.33f)]
    [InlineData("misi 1.2", 2, "66%", 0.66f)]
    [InlineData("misi 2.4", 3, "100%", 1f)]
    [InlineData("misi 2.1", 0, "0%", 0f)]
    [InlineData("misi 2.3", 2, "66%", 0.66f)]
    public void The_box_meter_shows_the_emptied_share_cut_to_whole_percent(string scene, int emptied, string text, float fill)
    {
        var m = new Meter(scene);
        // Replay holders keep one pickup in all three boxes, so the first-play holder alone
        // decides which count as emptied.
        for (int i = 0; i < 3; i++) m.Box(firstPlay: i < emptied ? 0 : 2, replay: 1);

        m.Stage.Frames();

        Assert.Equal(text, m.Text.Text);
        Assert.Equal(fill, m.Bar.FillAmount, 5);
    }

    [Fact]
    public void A_box_counts_as_emptied_when_either_holder_is_empty_and_empties_as_pickups_go()
    {
        var m = new Meter("misi 1.1");
        m.Box(firstPlay: 2, replay: 0);
        var full = m.Box(firstPlay: 1, replay: 1);
        m.Stage.Frames();
        Assert.Equal("50%", m.Text.Text);

        // Child 1 is the first-play holder and its child 0 the single coin. The replay coin stays,
        // so one empty holder is enough to take the count from 1 of 2 to 2 of 2.
        m.Stage.Scene.Destroy(full.Transform.GetChild(1).GetChild(0).Object);
        m.Stage.Frames(2);
        Assert.Equal("100%", m.Text.Text);
    }

    [Fact]
    public void The_enemy_meter_counts_the_first_frames_enemies_but_never_snakes()
    {
        var m = new Meter("misi 3.1");
        var enemies = Enumerable.Range(0, 7).Select(i => m.Enemy(i % 2 == 0 ? "macan" : "merak")).ToList();
        m.Enemy("ular");
        m.Enemy("ular");
        m.Stage.Frames();
        Assert.Equal(7, m.Progress.totalEnemy);
        Assert.Equal("0%", m.Text.Text);

        // Four of the seven counted enemies go: 4 / 7 is 57.14, cut to 57. Had the two snakes been
        // in the total, 4 / 9 would read 44%.
        foreach (var beaten in enemies.Take(4)) m.Stage.Scene.Destroy(beaten);
        m.Stage.Frames(2);

        Assert.Equal("57%", m.Text.Text);
        Assert.Equal(0.57f, m.Bar.FillAmount, 5);
    }

    [Theory]
    [InlineData("misi 3.3", 1, "33%")]
    [InlineData("misi 3.3", 2, "66%")]
    [InlineData("misi 3.4", 3, "100%")]
    [InlineData("misi 2.2", 3, "0%")]   // mission 2 counts boxes, not enemies
    public void In_mission_3_the_meter_counts_beaten_enemies(string scene, int beaten, string text)
    {
        var m = new Meter(scene);
        var enemies = new[] { m.Enemy("macan"), m.Enemy("merak"), m.Enemy("macan") };
        // This frame fixes the total at three before anything is destroyed; the share is measured
        // against it, not against the survivors.
        m.Stage.Frames();

        foreach (var e in enemies.Take(beaten)) m.Stage.Scene.Destroy(e);
        m.Stage.Frames(2);

        Assert.Equal(text, m.Text.Text);
    }

    [Theory]
    [InlineData("misi 1.1", 1)]
    [InlineData("misi 3.4", 2)]
    [InlineData("misi 4.3", 1)]
    public void A_completed_level_reads_full_from_the_first_frame_whatever_is_left(string scene, int flag)
    {
        var m = new Meter(scene, p => p.SetInt(scene, flag));
        // The full box and the living enemy would each hold a counted share at 0%, so "100%" can
        // come only from the saved flag. Flag values 1 and 2 both count as completed, and the
        // bar's fill is left untouched.
        m.Box(firstPlay: 3, replay: 3);
        m.Enemy("macan");

        m.Stage.Frames();

        Assert.Equal("100%", m.Text.Text);
        Assert.Equal(0.25f, m.Bar.FillAmount);
    }

    [Theory]
    [InlineData("misi 4.3")]
    [InlineData("menu")]
    public void Outside_missions_1_to_3_an_uncompleted_meter_keeps_the_designers_look(string scene)
    {
        var m = new Meter(scene);
        // An empty box would read 100% if boxes were counted here, so the unchanged "--" shows
        // that no counting took place.
        m.Box(firstPlay: 0, replay: 0);

        m.Stage.Frames(3);

        Assert.Equal("--", m.Text.Text);
        Assert.Equal(0.25f, m.Bar.FillAmount);
    }

    /// <summary>
    /// Levels 1 to 3 announce the next level of the same mission, while level 4 rolls over to level
    /// 1 of the next: "misi 2.4" gives mission 3, level 1. A name without the "misi M.L" shape,
    /// such as "misi2.1" with its space missing, leaves the text alone.
    /// </summary>
    [Theory]
    [InlineData("misi 2.3", "Misi 2 Level 4 telah Terbuka")]
    [InlineData("misi 1.4", "Misi 2 Level 1 telah Terbuka")]
    [InlineData("misi 3.1", "Misi 3 Level 2 telah Terbuka")]
    [InlineData("misi 2.4", "Misi 3 Level 1 telah Terbuka")]
    [InlineData("misi 3.4", "Misi 4 Level 1 telah Terbuka")]
    [InlineData("misi 4.3", "Misi 4 Level 4 telah Terbuka")]
    // The lion's last fight opens no fifth mission: the tale ends.
    [InlineData("misi 4.4", "Kisah Klono telah Tamat")]
    [InlineData("menu", "kept")]
    [InlineData("misi2.1", "kept")]
    public void The_completion_text_announces_the_level_that_opens(string scene, string text)
    {
        var s = new Stage(scene).Start();
        var obj = s.Obj("complete text");
        var widget = obj.AddComponent<TextWidget>();
        widget.Text = "kept";
        obj.AddComponent<levelCompleteText>();

        s.Frames();

        Assert.Equal(text, widget.Text);
    }

    [Fact]
    public void Collecting_the_last_pickup_fills_the_meter_and_the_gate_lets_the_hero_through()
    {
        gameProgress meter = null!;
        SceneObject coin = null!;
        var s = new HeroStage("misi 1.1", build: h =>
        {
            var boxes = h.Stage.Obj("boxes");
            var box = h.Stage.Obj("box", boxes);
            h.Stage.Obj("lid", box);
            var first = h.Stage.Obj("first play", box);
            coin = h.Stage.Box("Coin", new Vector2(5, 0), parent: first);
            coin.AddComponent<getItem>();
            // This coin is not collected, so the box empties through its first-play holder.
            h.Stage.Obj("Coin", h.Stage.Obj("replay", box));
            var bar = h.Stage.Obj("bar");
            bar.AddComponent<ImageWidget>();
            // The hero's own progress text moves under the bar, giving the same nesting as in
            // Meter and letting the test read the meter through s.Progress.
            h.Progress.Object.Transform.SetParent(bar.Transform);
            meter = h.Progress.Object.AddComponent<gameProgress>();
            meter.parentBox = boxes.Transform;
        });
        var gate = s.Gate(10);
        s.Progress.Text = "--";
        s.Stage.Frames();
        Assert.Equal("0%", s.Progress.Text);

        // At 0% the gate shows its notice and the level stays incomplete; the same touch after the
        // coin is taken completes it.
        s.Touch(gate);
        Assert.True(s.Notice.ActiveSelf);
        Assert.False(s.Hero.gameIsComplete);

        s.Touch(coin);
        s.Touch(gate);
        Assert.Equal("100%", s.Progress.Text);
        Assert.True(s.Hero.gameIsComplete);
    }
}
