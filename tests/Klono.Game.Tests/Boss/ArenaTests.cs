/*
 * Checks what happens when the hero walks into the arena zone, from the closing of the arena to
 * the start of the fight and the camera's move after it. Most tests build a BossRig, call Enter,
 * then advance game time or real time and read the rig's objects. One test loads a full level
 * instead, to meet the zone with the hero's own colliders. Timed events are bracketed by two runs,
 * one ending just before the moment and one just after it.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>The arena's entry: what closes when the hero walks in, the story, the camera, the music.</summary>
public class ArenaTests
{
    /// <summary>
    /// Callers assert straight after this call without running frames themselves, so the closing
    /// must be complete when it returns.
    /// </summary>
    private static void Enter(BossRig rig) => rig.Heroes.Touch(rig.ArenaZone);

    [Fact]
    public void Only_the_heros_first_entry_closes_the_arena()
    {
        var rig = new BossRig();
        // The button is held as the hero enters and no release is sent, so NotHeld further down
        // can only come from the closing itself.
        rig.Stage.Engine.Input.PointerDown(rig.RightButton.Object, PointerTargetKind.Widget, Vector2.Zero);
        // Another body with a collider, resting inside the zone without gravity. Three frames
        // later the zone must still be armed for the hero.
        var passer = rig.Stage.Obj("macan", tag: "macan");
        passer.Transform.Position = new Vector3(BossRig.ArenaX, 1, 0);
        passer.AddComponent<Body>().GravityScale = 0;
        passer.AddComponent<BoxCollider>();
        rig.Frames(3);
        Assert.True(rig.Control.ActiveSelf);
        Assert.True(rig.ArenaZone.GetComponent<BoxCollider>()!.Enabled);

        Enter(rig);

        Assert.False(rig.Follow.Enabled);
        Assert.False(rig.ArenaZone.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(rig.Control.ActiveSelf);
        Assert.Equal(mobileControl.NotHeld, rig.RightButton.nav);
        // The rig builds the boss with gravity 3 and with its keris and tail colliders off, so
        // these values show that the entry changed them.
        Assert.Equal(2f, rig.BossBody.GravityScale);
        Assert.True(rig.BossObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.BossKeris.Enabled);
        Assert.True(rig.Tail.Enabled);
        Assert.True(rig.Hero.onSingo);
        Assert.Equal("idle", rig.Heroes.Animator.CurrentStateName);
        Assert.True(rig.BarrierLeft.ActiveSelf);
        Assert.True(rig.BarrierRight.ActiveSelf);
        Assert.Equal(PlaybackState.Paused, rig.Music.State);
        Assert.True(rig.FightMusic.IsPlaying);
        // Entry prepares the boss but leaves its own component asleep until the story is over.
        Assert.False(rig.Boss.Enabled);

        // Out and back in: nothing fires again.
        rig.Heroes.MoveTo(0);
        // Switched back on by hand, so a second closing would show by hiding the controls again.
        rig.Control.SetActive(true);
        Enter(rig);
        Assert.True(rig.Control.ActiveSelf);
        Assert.Equal(1, rig.FightMusic.PlayCount);
        Assert.Empty(rig.Errors);
    }

    /// <summary>Landing in the zone at once, both of the hero's colliders meet it in one step: it closes once, quietly.</summary>
    [Fact]
    public void A_hero_arriving_whole_in_the_zone_closes_the_arena_once()
    {
        using var run = new Scenes.MenuRun().Start("misi 4.1");
        var zone = run.Object("barier trigger");
        run.Object("Player").Transform.Position = zone.Transform.Position + new Vector3(0, 1, 0);
        run.Frames(3);

        Assert.False(zone.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(run.Object("Player").GetComponent<player>()!.onSingo);
        // The zone and the hero look the same after one closing or two; the play count tells them
        // apart.
        Assert.Equal(1, run.Object("fightSound").GetComponent<AudioSource>()!.PlayCount);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_story_opens_a_second_of_game_time_later_and_the_camera_glides_on_real_time()
    {
        var rig = new BossRig();
        Enter(rig);
        // With game time stopped, the story's one-second delay must not run down while the camera
        // keeps moving on real time.
        rig.Engine.Time.TimeScale = 0;
        rig.Stage.RunReal(3);
        Assert.False(rig.StoryPanel.ActiveSelf);
        // About 1/30 of the rest each frame: close after three real seconds, never past.
        var cam = rig.Camera.Transform.LocalPosition;
        // At 60 frames a second, three seconds are 180 frames, and (29/30)^180 leaves about 0.2 %
        // of the way: roughly 0.045 of 20 units, inside the 0.1 allowed.
        Assert.True(Vector3.Distance(cam, rig.Arena.cameraPosition) < 0.1f, $"camera at {cam}");
        Assert.True(cam.X < rig.Arena.cameraPosition.X);

        rig.Engine.Time.TimeScale = 1;
        // The delay is checked from both sides, at 0.95 s and 1.05 s of game time; the three real
        // seconds before count for nothing.
        rig.Run(0.95);
        Assert.False(rig.StoryPanel.ActiveSelf);
        rig.Run(0.1);
        Assert.True(rig.StoryPanel.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("misi 4.2", false)]
    [InlineData("misi 4.4", true)]
    public void Once_the_boss_is_beaten_the_camera_takes_the_after_view_or_in_the_last_level_follows_the_boss(string scene, bool follows)
    {
        var rig = new BossRig(scene, singo.Style2, more: r => r.AddCage());
        Enter(rig);
        rig.StartFight();
        // The rig gives the boss 10 HP, so a hit of 11 beats it at once.
        rig.Boss.hit(rig.Hero.Object, 11);
        rig.Run(4);
        var cam = rig.Camera.Transform.Position;
        // Read after the run, because the last level's camera is measured against where the boss
        // has got to by then.
        var boss = rig.BossObject.Transform.Position;
        var expected = follows ? new Vector3(boss.X, boss.Y + 2, -10) : rig.Arena.cameraPosition2;
        Assert.True(Vector3.Distance(cam, expected) < 0.2f, $"camera at {cam}, expected near {expected}");
    }

    [Fact]
    public void A_level_opened_on_its_own_has_no_kept_music_and_still_gets_its_fight_music()
    {
        var rig = new BossRig(more: r => r.Scene.Find("bgm")!.SetActive(false));
        Enter(rig);
        Assert.True(rig.FightMusic.IsPlaying);
        Assert.True(rig.BarrierLeft.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_typed_story_ends_in_the_fight()
    {
        var rig = new BossRig(style: singo.Style2, more: r =>
        {
            // The line is a child of the hidden story panel, so the typing begins only when the
            // panel opens. Its last step shows FightStart, which wakes the boss and frees the
            // hero.
            var line = r.Stage.Obj("line", r.StoryPanel);
            line.AddComponent<TextWidget>();
            var typing = line.AddComponent<TypeWriterEffect>();
            typing.fullText = "Singo!";
            typing.Object_lanjutan = r.FightStart;
        });
        Enter(rig);
        rig.Run(1.7); // the panel at 1 s, six characters and the pause after them
        Assert.True(rig.Hero.onSingo);
        // The fight has to begin between 1.7 s and 1.85 s after the entry.
        rig.Run(0.15);
        Assert.True(rig.FightStart.ActiveSelf);
        Assert.True(rig.Boss.Enabled);
        Assert.False(rig.Hero.onSingo);
        rig.Frames();
        Assert.True(rig.Boss.onjump); // its first routine
        Assert.Empty(rig.Errors);
    }
}
