using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>The four fighting styles, chosen by the boss's name, and how each one moves.</summary>
public class BossStyleTests
{
    [Theory]
    [InlineData(singo.Style1, false, 1)] // chases at once
    [InlineData(singo.Style2, true, 0)]  // stands for its first routine
    [InlineData(singo.Style3, true, 0)]
    [InlineData(singo.Style4, true, 0)]
    [InlineData("singo", false, 0)]      // no style: stands still, still hittable
    public void The_style_is_chosen_by_the_objects_name(string name, bool routineAtOnce, int state)
    {
        var rig = new BossRig(style: name);
        rig.StartFight();
        rig.Frames(2);

        Assert.Equal(routineAtOnce, rig.Boss.onjump);
        Assert.Equal(state, rig.State);
        if (name == "singo")
        {
            Assert.Equal(0f, rig.BossBody.Velocity.X, 3);
            rig.Boss.hit(rig.Hero.Object, 11);
            Assert.True(rig.Hero.onSingo);
        }
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_chasing_boss_leaps_every_jumpDistance_and_runs_on_only_after_landing_on_Ground()
    {
        var rig = new BossRig(style: singo.Style1);
        rig.StartFight();
        rig.Run(0.5);
        // The hero is to the left: it runs at him, facing left.
        Assert.Equal(-4f, rig.BossBody.Velocity.X, 3);
        Assert.Equal(1f, rig.BossObject.Transform.LocalScale.X);
        Assert.False(rig.Boss.onjump);

        rig.Run(1.55);
        Assert.True(rig.Boss.onjump);
        Assert.Equal(2, rig.State);
        Assert.True(rig.BossBody.Velocity.Y > 0);

        // In the air the clock stands; back on the ground it chases again.
        rig.Run(0.3);
        Assert.True(rig.Boss.onjump);
        Assert.Equal(0f, rig.Boss.distance);
        rig.Run(2);
        Assert.False(rig.Boss.onjump);
        Assert.Equal(1, rig.State);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Style_2_at_posA_turns_jumps_at_half_a_second_and_two_and_a_half_and_runs_from_three_and_a_half()
    {
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        rig.Run(3.6); // the first routine, at the start
        Assert.False(rig.Boss.onjump);

        // Running left towards posA at 10.
        rig.PlaceBoss(BossRig.MarkA + 0.5f);
        double turnedAt = -1;
        var ups = new List<double>();
        double runningAt = -1, fullAt = -1;
        float lastVy = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            rig.Frames();
            double now = rig.Engine.Time.TimeSinceStart;
            if (turnedAt < 0 && rig.Boss.direction == 1f) turnedAt = now;
            float vy = rig.BossBody.Velocity.Y;
            if (turnedAt >= 0 && vy > 5 && lastVy <= 5) ups.Add(now - turnedAt);
            lastVy = vy;
            if (turnedAt >= 0 && runningAt < 0 && rig.BossBody.Velocity.X > 0.01f) runningAt = now - turnedAt;
            if (turnedAt >= 0 && fullAt < 0 && rig.BossBody.Velocity.X >= 4f - 1e-4f) fullAt = now - turnedAt;
        }

        Assert.True(turnedAt > 0);
        Assert.Equal(-1f, rig.BossObject.Transform.LocalScale.X);
        Assert.Equal([0.5, 2.5], ups.Select(t => Math.Round(t, 1)));
        Assert.Equal(3.5, runningAt, 0.05);
        Assert.Equal(4.0, fullAt, 0.05);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Turned_at_a_mark_the_boss_turns_again_only_at_the_other_one()
    {
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        rig.Run(3.6);
        rig.PlaceBoss(BossRig.MarkA);
        rig.Frames();
        Assert.Equal(1f, rig.Boss.direction);
        Assert.False(rig.Boss.onrunning);

        // Pushed back past the mark while its routine runs, it does not turn a second time.
        rig.PlaceBoss(BossRig.MarkA - 0.5f);
        rig.Frames(3);
        Assert.Equal(1f, rig.Boss.direction);
        Assert.True(rig.Boss.onrunning);
        rig.Boss.direction = -1f; // as if it had been sent back: the mark turns it again
        rig.Frames();
        Assert.Equal(1f, rig.Boss.direction);
        Assert.False(rig.Boss.onrunning);

        rig.Run(3.5);
        rig.PlaceBoss(BossRig.MarkB);
        rig.Frames();
        Assert.Equal(-1f, rig.Boss.direction);
        Assert.Equal(1f, rig.BossObject.Transform.LocalScale.X);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(singo.Style2, true)]
    [InlineData(singo.Style3, true)]
    [InlineData(singo.Style4, true)]
    [InlineData(singo.Style1, false)]
    public void Bumping_into_the_hero_stops_styles_2_to_4_for_a_second_and_a_half(string style, bool pauses)
    {
        var rig = new BossRig(style: style);
        rig.StartFight();
        rig.UntilRoutineEnds();
        rig.PlaceBoss(BossRig.BossX);
        rig.Run(0.6);
        Assert.NotEqual(0f, rig.BossBody.Velocity.X);

        rig.Boss.StartSequence(rig.Boss.stopHitWaiting());
        rig.Run(0.75);
        // A second bump before the first pause is over: the first one's end already frees it.
        rig.Boss.StartSequence(rig.Boss.stopHitWaiting());
        rig.Run(0.5);
        Assert.Equal(pauses, rig.BossBody.Velocity.X == 0f);
        rig.Run(0.3);
        Assert.NotEqual(0f, rig.BossBody.Velocity.X);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_real_bump_comes_from_the_heros_body()
    {
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        rig.Heroes.PlayerObject.Transform.Position = new Vector3(BossRig.BossX + 0.9f, 0.3f, 0);
        rig.Frames(3);
        Assert.True(rig.Boss.onhitplayer);
        Assert.True(rig.Hero.HPKlono < 1f);
        // Set back a step, away from the hero on his right, so running on he meets him anew.
        Assert.True(rig.BossBody.Velocity.X < 0, $"the bumped boss moves at {rig.BossBody.Velocity.X}");
        Assert.True(rig.BossX_ < BossRig.BossX);
    }

    [Theory]
    [InlineData(singo.Style1)] // mid-leap: the chase leap ends on the ground beside him
    [InlineData(singo.Style2)] // mid-routine, its jumps going straight up
    public void Coming_down_on_the_heros_head_against_a_wall_the_boss_slides_off_and_lands_beside_him(string style)
    {
        var rig = new BossRig(style: style);
        rig.StartFight();
        rig.UntilRoutineEnds();
        rig.UntilLeaping();
        // The hero with his back to a wall, the boss dropping onto his head.
        rig.Stage.Box("wall", new Vector2(-0.5f, 3), new Vector2(0.5f, 6), trigger: false);
        rig.Heroes.PlayerObject.Transform.Position = new Vector3(0, 0.25f, 0);
        rig.BossObject.Transform.Position = new Vector3(0.2f, 1.2f, 0);
        rig.BossBody.Velocity = new Vector2(0, -1);

        rig.Run(1.5);
        var at = rig.BossObject.Transform.Position;
        Assert.True(at.Y < 0.1f, $"the boss rests at y {at.Y} on the hero's head");
        Assert.True(at.X > 0.9f, $"the boss stands at x {at.X}, in the hero");
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(singo.Style3, new[] { 1.5, 2.5 })]
    [InlineData(singo.Style4, new[] { 1.1, 2.3, 3.3, 4.4, 5.6, 6.6 })]
    public void Styles_3_and_4_throw_their_blades_on_time(string style, double[] throws)
    {
        var rig = new BossRig(style: style);
        rig.StartFight();
        double start = rig.Engine.Time.TimeSinceStart - BossRig.Frame;
        var seen = new List<double>();
        int blades = 0;
        int last = rig.State;
        for (int i = 0; i < 60 * 8; i++)
        {
            rig.Frames();
            if (rig.State == 4 && last != 4) seen.Add(rig.Engine.Time.TimeSinceStart - start);
            last = rig.State;
            blades = Math.Max(blades, rig.Scene.FindAllWithTag("kerisSingo").Count);
        }
        Assert.Equal(throws.Length, seen.Count);
        Assert.All(throws.Zip(seen), t => Assert.Equal(t.First, t.Second, 0.05));
        Assert.True(blades > 0);
        Assert.Empty(rig.Errors);
    }

    /// <summary>The game's own picture of the lion: its "hit" flinch is played by name at each hit.</summary>
    private static AnimationControllerData GamePicture()
    {
        const string path = "animations/boss/singo.yaml";
        var text = File.ReadAllText(Path.Combine(ContentPaths.DefaultContentDir(), path));
        return AnimationLoader.Load(path, text, _ => new Sprite("flat", 1, 1));
    }

    /// <summary>In the game's throw clip the blade leaves the hand this long after the throw begins.</summary>
    private const double Release = 0.16;

    [Theory]
    [InlineData(singo.Style3, new[] { 1.5, 2.5 })]
    [InlineData(singo.Style4, new[] { 1.1, 2.3, 3.3, 4.4, 5.6, 6.6 })]
    public void Under_a_hit_every_0_3_s_the_blades_still_leave_on_time(string style, double[] throws)
    {
        var rig = new BossRig(style: style);
        rig.Picture.AddComponent<SpriteRenderer>();
        rig.BossAnimator.Controller = GamePicture();
        // Hits that never beat him: only their flinches count here.
        rig.Boss.HP = 1000;
        rig.StartFight();
        double start = rig.Engine.Time.TimeSinceStart - BossRig.Frame;
        var released = new List<double>();
        var seen = new HashSet<SceneObject>();
        double nextHit = 0.3;
        for (int i = 0; i < 60 * 8; i++)
        {
            rig.Frames();
            double t = rig.Engine.Time.TimeSinceStart - start;
            if (t >= nextHit - 1e-6)
            {
                rig.Boss.hit(rig.Hero.Object, 0.01f);
                nextHit += 0.3;
            }
            foreach (var blade in rig.Scene.FindAllWithTag("kerisSingo"))
                if (seen.Add(blade)) released.Add(t);
        }
        Assert.Equal(throws.Length, released.Count);
        Assert.All(throws.Zip(released), t => Assert.Equal(t.First + Release, t.Second, 0.05));
        Assert.Empty(rig.Errors);
    }
}
