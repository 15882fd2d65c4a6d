/*
 * Tests the blades the boss throws and the exit through its gate, calling shotKeris and gateIn
 * directly so that no animation has to reach its event first. Throw sets the boss's facing,
 * launches one blade and returns it; the tests then move the blade, change its speed or beat the
 * boss, and run frames to see the effect. The gate test puts the hero into the boss scene by hand
 * and follows the exit's steps along one timeline.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>The thrown blades, and the exit after the beaten boss has entered its gate.</summary>
public class BladeAndGateTests
{
    /// <summary>
    /// Single fails unless exactly one tagged blade is in the scene, so a test can use this only
    /// while no earlier blade remains. The rig's template is outside the scene and is not found.
    /// </summary>
    private static SceneObject Throw(BossRig rig, float facing)
    {
        rig.BossObject.Transform.LocalScale = new Vector3(facing, 1, 0);
        rig.Picture.GetComponent<generateKerisSingo>()!.shotKeris();
        return rig.Scene.FindAllWithTag("kerisSingo").Single();
    }

    [Theory]
    [InlineData(1f, 8f)]   // facing left (scale +1): flies with +speedKeris, as the art is drawn
    [InlineData(-1f, -8f)]
    public void A_blade_flies_the_way_the_boss_faces(float facing, float velocity)
    {
        var rig = new BossRig(style: singo.Style3);
        var blade = Throw(rig, facing);
        Assert.Equal(rig.BossObject.Transform.Find("hand")!.Position, blade.Transform.Position);
        Assert.Equal(facing, blade.Transform.LocalScale.X);
        rig.Frames(2);
        // The velocity is the facing times the template's speed of 8. The blade's gravity is 0, so
        // its height does not change.
        Assert.Equal(velocity, blade.GetComponent<Body>()!.Velocity.X, 4);
        Assert.Equal(0f, blade.GetComponent<Body>()!.Velocity.Y, 4);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(25.05f, false)]
    [InlineData(-25.05f, false)]
    public void A_blade_is_removed_only_beyond_25_units_from_the_boss(float offset, bool stays)
    {
        var rig = new BossRig(style: singo.Style3);
        var blade = Throw(rig, 1);
        // Without speed the blade stays at the offset it is given, and the boundary can be tested
        // exactly.
        blade.GetComponent<kerisSingo>()!.speedKeris = 0;
        // The blade is 5 units up while the boss stands at 0. At offset 25 the straight distance
        // is about 25.5, yet the blade stays, so only the horizontal distance counts, and exactly
        // 25 is still within it.
        blade.Transform.Position = new Vector3(BossRig.BossX + offset, 5, 0);
        rig.BossBody.GravityScale = 0;
        rig.Frames(3);
        Assert.Equal(stays, !blade.IsDestroyed);
    }

    [Fact]
    public void A_blade_passing_through_the_hero_costs_him_a_quarter_of_the_boss_damage_once_and_flies_on()
    {
        var rig = new BossRig(style: singo.Style3);
        // A second collider on the hero, as his sensors are: the blade still counts once.
        var sensor = rig.Stage.Obj("ground detector", rig.Heroes.PlayerObject);
        var feet = sensor.AddComponent<BoxCollider>();
        feet.Size = new Vector2(0.4f, 0.2f);
        feet.IsTrigger = true;
        rig.BossBody.GravityScale = 0;
        var blade = Throw(rig, 1);
        // The facing is +1, so the negative speed sends the blade left: from 1.5 it covers about
        // 4.8 units in 0.6 s, through the hero at 0 and well past -1.
        blade.GetComponent<kerisSingo>()!.speedKeris = -8;
        blade.Transform.Position = new Vector3(1.5f, 0, 0);

        rig.Run(0.6);

        // The rig sets the boss's power to 0.4, so one hit costs 0.1 and leaves 0.9; counting both
        // colliders would leave 0.8.
        Assert.Equal(1f - 0.4f * 0.25f, rig.Hero.HPKlono, 4);
        Assert.False(blade.IsDestroyed);
        Assert.True(blade.Transform.Position.X < -1f);
    }

    [Fact]
    public void Once_the_boss_is_beaten_its_blades_no_longer_hurt()
    {
        var rig = new BossRig(style: singo.Style3);
        rig.StartFight();
        // Thrown before the boss is beaten, so the test covers a blade already in flight.
        var blade = Throw(rig, 1);
        rig.Boss.hit(rig.Hero.Object, 11);
        rig.Frames(2);
        Assert.False(blade.GetComponent<PolygonCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(singo.Style4, 0f, 0)]
    [InlineData(singo.Style4, 3f, 2)]  // thrown in mid-air: it stays in its jump pose
    [InlineData(singo.Style3, 3f, 0)]
    public void After_a_throw_the_boss_stands_or_in_style_4_in_mid_air_keeps_its_jump_pose(string style, float rise, int state)
    {
        var rig = new BossRig(style: style);
        // State 4 is the throw. No frame runs before the check, so the result is what shotKeris
        // itself set: 2 is the jump pose, 0 is standing. An upward speed of 3 is what marks the
        // boss as in mid-air.
        rig.BossAnimator.SetInteger("singo_state", 4);
        rig.BossBody.GravityScale = 0;
        rig.BossBody.Velocity = new Vector2(0, rise);
        rig.Picture.GetComponent<generateKerisSingo>()!.shotKeris();
        Assert.Equal(state, rig.State);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]  // only exactly 1 is an owned whip
    public void The_gate_exit_frees_the_hero_at_half_a_second_offers_the_whip_and_hides_the_boss_at_one_and_a_half(int pecut, bool whipOffered)
    {
        var rig = new BossRig("misi 4.2", singo.Style2, prefs: p => p.SetInt("PecutItem", pecut));
        // Sets by hand what entering the arena would have done, so each thing the exit gives back
        // can be seen to change.
        rig.Hero.EnterBossScene();
        rig.Follow.Enabled = false;
        rig.Control.SetActive(false);

        rig.Picture.GetComponent<singoGateIn>()!.gateIn();
        rig.Run(0.45);
        Assert.True(rig.Hero.onSingo);
        // Now at 0.55 s, just past the half-second step: the hero and the camera are free, but the
        // controls are still hidden.
        rig.Run(0.1);
        Assert.False(rig.Hero.onSingo);
        Assert.True(rig.Follow.Enabled);
        Assert.False(rig.ArenaZone.ActiveSelf);
        Assert.False(rig.Control.ActiveSelf);

        // At 1.05 s the whip offer has been decided, while the chase prompt must still wait.
        rig.Run(0.5);
        Assert.Equal(whipOffered, rig.WhipPanel.ActiveSelf);
        Assert.False(rig.ChasePrompt.ActiveSelf);

        // At 1.55 s the last step is done: controls and prompt are shown and the boss is hidden.
        rig.Run(0.5);
        Assert.True(rig.Control.ActiveSelf);
        Assert.True(rig.ChasePrompt.ActiveSelf);
        Assert.False(rig.BossObject.ActiveSelf);
        Assert.Empty(rig.Errors);
    }
}
