/*
 * Takes the hero through the events of a level: the exit gate, water, flags, game over and
 * restart. A test builds a HeroStage, adds the objects it needs and calls Touch to put the hero on
 * one, which starts the event. Run then passes the delays before panels and saved flags appear,
 * and CheckPointSet performs the restart. Completion is stored in the preferences under the
 * scene's own name, so the tests read the result with the scene name as key.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Events;

/// <summary>
/// This collection is defined with parallel running disabled, so these tests do not run beside
/// those of other collections.
/// </summary>
[Collection(HeroCheckpointCollection.Name)]
public class LevelEventTests
{
    /// <summary>
    /// Child 0 is the first-completion extra and child 1 the opened gate, in the order in which
    /// HeroStage.Gate adds them.
    /// </summary>
    private static bool Active(SceneObject gate, int child) => gate.Transform.GetChild(child).Object.ActiveSelf;

    /// <summary>
    /// The meter is compared as exact text: "100 %" with a space does not open the gate. The "misi
    /// 4.2" case is a boss level and opens at 0%.
    /// </summary>
    [Theory]
    [InlineData("misi 1.3", "99%", false)]
    [InlineData("misi 1.3", "100%", true)]
    [InlineData("misi 3.1", "100 %", false)]
    [InlineData("misi 4.2", "0%", true)]
    public void The_gate_opens_only_on_a_full_meter_except_in_boss_levels(string scene, string meter, bool opens)
    {
        var s = new HeroStage(scene);
        var gate = s.Gate(5);
        s.Progress.Text = meter;

        s.Touch(gate);

        Assert.Equal(opens, s.Hero.gameIsComplete);
        Assert.Equal(!opens, s.Notice.ActiveSelf);
        Assert.Equal(opens, Active(gate, 1));
        if (opens) Assert.Equal("gate", s.Animator.CurrentStateName);
        // Longer than the wait of about 1.5 seconds before the panel, so a panel still hidden here
        // was not coming.
        s.Run(2);
        Assert.Equal(opens, s.CompletePanel.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, s.Prefs.GetInt(scene));
    }

    [Fact]
    public void Turned_away_at_the_gate_the_hero_walks_on_and_can_come_back()
    {
        var s = new HeroStage("misi 1.3");
        var gate = s.Gate(5);
        s.Progress.Text = "99%";
        s.Touch(gate);
        Assert.True(s.Notice.ActiveSelf);

        // Leaving the gate ends the overlap, so the next Touch is a new entry and the meter is
        // read again.
        s.MoveTo(0);
        s.Progress.Text = "100%";
        s.Touch(gate);
        Assert.True(s.Hero.gameIsComplete);
    }

    [Theory]
    [InlineData(true)]  // beaten after he went through the gate
    [InlineData(false)] // beaten, then thrown into it
    public void A_game_over_and_its_restart_leave_a_complete_level_complete_and_the_hero_held(bool gateFirst)
    {
        var s = new HeroStage("misi 1.3");
        var gate = s.Gate(5);
        s.Progress.Text = player.FullProgressText;
        if (gateFirst) s.Touch(gate);
        HeroBlows.Defeat(s.Hero);
        if (!gateFirst) s.Touch(gate);
        // Both flags hold at once in either order, and the phase reports the game over ahead of
        // the completion.
        Assert.Equal((LevelPhase.GameOver, true, true), (s.Hero.Phase, s.Hero.gameIsOver, s.Hero.gameIsComplete));

        // The restart takes back the game over but not the completion, so the phase falls back to
        // Complete.
        s.Hero.CheckPointSet();

        Assert.Equal((LevelPhase.Complete, false, true), (s.Hero.Phase, s.Hero.gameIsOver, s.Hero.gameIsComplete));
        // A held key would normally give the hero speed, so zero velocity shows that he is still
        // kept from walking.
        s.Engine.Input.KeyDown(Key.Right);
        s.Stage.Frames(3);
        Assert.Equal(0f, s.Body.Velocity.X);
        s.Run(2);
        Assert.True(s.CompletePanel.ActiveSelf);
        Assert.Equal(1, s.Prefs.GetInt("misi 1.3"));
    }

    /// <summary>
    /// The extra child appears for flag 0 alone. A flag of 2 counts as completed before, and
    /// finishing again turns it into 1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Completion_shows_the_panel_after_the_wait_then_writes_only_the_level_flag(int flagBefore, bool firstCompletionShown)
    {
        var s = new HeroStage("misi 2.3", prefs: p =>
        {
            p.SetInt("misi 2.3", flagBefore);
            p.SetInt("misi 2.2", 1);
            p.SetInt("coin", 7);
            p.SetFloat("bgm_volume", 1f);
        });
        var gate = s.Gate(5);
        s.Progress.Text = "100%";
        // Taken after the stage is built, so setup writes are included. The level's own key is
        // left out because it is the one expected to change.
        var before = s.Prefs.Snapshot().Where(kv => kv.Key != "misi 2.3").ToDictionary();

        s.Touch(gate);
        Assert.Equal(firstCompletionShown, Active(gate, 0));
        Assert.True(Active(gate, 1));

        // The wait is about 1.5 seconds: nothing is shown or saved after 1.4, and both are done
        // after 1.55.
        s.Run(1.4);
        Assert.False(s.CompletePanel.ActiveSelf);
        Assert.Equal(flagBefore, s.Prefs.GetInt("misi 2.3"));

        s.Run(0.15);
        Assert.True(s.CompletePanel.ActiveSelf);
        Assert.Equal(1, s.Prefs.GetInt("misi 2.3"));
        Assert.Equal(before, s.Prefs.Snapshot().Where(kv => kv.Key != "misi 2.3").ToDictionary());
    }

    [Fact]
    public void Leaving_the_level_before_the_panel_records_nothing()
    {
        var s = new HeroStage("misi 1.2", otherScenes: "misi 1");
        var gate = s.Gate(5);
        s.Progress.Text = "100%";
        s.Touch(gate);

        // Leaves before the 1.5 seconds are up, then runs past them in the new scene, where a wait
        // that had survived would write the flag.
        s.Run(1);
        s.Engine.LoadScene("misi 1");
        s.Run(1);

        Assert.Equal("misi 1", s.Engine.SceneName);
        Assert.Equal(0, s.Prefs.GetInt("misi 1.2"));
    }

    [Fact]
    public void A_fall_into_water_splashes_bubbles_and_shows_the_panel_once()
    {
        var s = new HeroStage("misi 1.1");
        var water = s.Water(5);
        var moreWater = s.Water(9);

        s.Touch(water);
        Assert.True(s.Hero.splashWater_audio!.IsPlaying);
        // The tracking point is let go at the place of the fall, so it no longer follows the hero
        // as he sinks.
        Assert.Null(s.Tracking.Parent);
        Assert.Equal(5f, s.Tracking.Position.X, 3);
        Assert.False(s.Hero.gameIsOver);

        s.Run(0.3);
        Assert.False(s.Hero.bubbleWater_audio!.IsPlaying);
        s.Run(0.05);
        Assert.True(s.Hero.bubbleWater_audio.IsPlaying);

        // Sinking on into more water starts nothing new.
        s.Touch(moreWater);
        Assert.Equal(1, s.Hero.splashWater_audio.PlayCount);

        // With the two frames inside each Touch, this comes to about 1.32 seconds after the fall,
        // and the next step to about 1.42. The panel is due between them.
        s.Run(0.9);
        Assert.False(s.GameOverPanel.ActiveSelf);
        s.Run(0.1);
        Assert.True(s.GameOverPanel.ActiveSelf);
        Assert.False(s.ArenaGameOverPanel.ActiveSelf);
    }

    [Fact]
    public void A_flag_becomes_the_restart_point_once_and_stays_raised()
    {
        var s = new HeroStage("misi 3.1");
        var flag = s.Flag(6);
        var stand = flag.Parent!;

        s.Touch(flag);
        Assert.Equal(new Vector3(6, 0, 0), s.Hero.checkpoint);
        Assert.Same(HeroStage.RaisedFlag, flag.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(flag.GetComponent<AnimationController>()!.Enabled);
        Assert.True(stand.Transform.GetChild(1).Object.ActiveSelf);
        Assert.False(flag.GetComponent<BoxCollider>()!.Enabled);

        s.MoveTo(0);
        // At 6.2 the hero covers the flag's centre again. The checkpoint stays at 6 because the
        // flag's collider was switched off when it was taken.
        s.MoveTo(6.2f);
        Assert.Equal(new Vector3(6, 0, 0), s.Hero.checkpoint);
    }

    [Fact]
    public void Each_run_keeps_its_own_checkpoint()
    {
        var one = new HeroStage("misi 3.1");
        var other = new HeroStage("misi 3.1");
        // Read after both stages exist, so a change seen later can come only from the first hero's
        // flag.
        var start = other.Hero.checkpoint;

        one.Touch(one.Flag(6));

        Assert.Equal(new Vector3(6, 0, 0), one.Hero.checkpoint);
        Assert.Equal(start, other.Hero.checkpoint);
    }

    [Fact]
    public void A_restart_puts_the_hero_at_the_last_flag_healed_with_the_platforms_home_and_the_game_running()
    {
        MovingGround platform = null!;
        // Added through build, so the platform is in place before the stage runs its first frame.
        var s = new HeroStage("misi 3.1", build: h => platform = h.Platform(-20));
        var start = platform.Transform.LocalPosition;
        var flag = s.Flag(6);
        var water = s.Water(12);
        s.Touch(flag);
        // Down to 0.4, so that full health after the restart is a visible change.
        s.Hero.AddHPKlono(-0.6f);
        s.Touch(water);
        s.Run(1.5);
        Assert.True(s.GameOverPanel.ActiveSelf);
        // Makes sure the platform has really moved; otherwise finding it at home later would prove
        // nothing.
        Assert.NotEqual(start, platform.Transform.LocalPosition);
        s.Engine.Time.TimeScale = 0; // a rewarded video pauses the game
        HeroBlows.Defeat(s.Hero); // and beaten as he sinks

        s.Hero.CheckPointSet();

        Assert.Equal(new Vector3(6, 0, 0), s.HeroPosition);
        Assert.Equal(1f, s.Hero.HPKlono);
        Assert.False(s.Hero.gameIsOver);
        Assert.False(s.GameOverPanel.ActiveSelf);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.False(s.Hero.bubbleWater_audio!.IsPlaying);
        Assert.Same(s.PlayerObject.Transform, s.Tracking.Parent);
        Assert.Equal(Vector3.Zero, s.Tracking.LocalPosition);
        // The stage had set this to 0, so the 3 comes from the restart, and the hero falls from
        // here on.
        Assert.Equal(3f, s.Body.GravityScale);
        Assert.Equal(start, platform.Transform.LocalPosition);

        // The water takes him again.
        s.Stage.Frames(2);
        s.Touch(water);
        // The second splash shows that the restart also cleared the state that had made him ignore
        // more water.
        Assert.Equal(2, s.Hero.splashWater_audio!.PlayCount);
        Assert.Empty(s.Stage.Errors);
    }

    private static HeroStage BossLevel(string scene, Action<HeroStage>? more = null) =>
        new(scene, build: h =>
        {
            h.Stage.Box("barier trigger", new Vector2(30, 0), new Vector2(1, 6));
            var boss = h.Stage.Obj("singo Mech 3", tag: "singo");
            boss.Transform.Position = new Vector3(44, 0, 0);
            // Asleep until the fight, as in a level; its start is where it stood then.
            boss.AddComponent<singo>().Enabled = false;
            more?.Invoke(h);
        });

    [Theory]
    [InlineData(false, "gameover before arena")]
    [InlineData(true, "gameover panel")]
    public void In_a_boss_level_the_game_over_panel_tells_whether_the_arena_was_reached(bool arenaReached, string shown)
    {
        var s = BossLevel("misi 4.3");
        // The trigger's collider stands for progress: switched off means the arena was reached,
        // and that picks the panel.
        s.Scene.Find("barier trigger")!.GetComponent<BoxCollider>()!.Enabled = !arenaReached;

        s.Touch(s.Water(12));
        s.Run(1.5);

        var panels = new[] { s.GameOverPanel, s.ArenaGameOverPanel };
        Assert.Equal([shown], panels.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    [Fact]
    public void A_boss_level_restart_puts_the_hero_at_the_arena_entry_weakened_and_sends_the_boss_home()
    {
        var s = BossLevel("misi 4.3");
        s.Touch(s.Flag(6));
        // Past the trigger at x 30 and at a height of his own. The restart takes x from the
        // trigger and keeps his 2.5, ignoring the flag at 6.
        s.MoveTo(41, 2.5f);
        s.Scene.FindWithTag("singo")!.Transform.Position = new Vector3(36, 0, 0);

        s.Hero.CheckPointSet();

        Assert.Equal(new Vector3(30, 2.5f, 0), s.HeroPosition);
        Assert.Equal(0.2f, s.Hero.HPKlono);
        Assert.Equal(new Vector3(44, 0, 0), s.Scene.FindWithTag("singo")!.Transform.Position);
        Assert.Empty(s.Stage.Errors);
    }
}
