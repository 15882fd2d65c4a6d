/*
 * Covers what a hit does to the boss, from lost health and knockback to its defeat. Most tests
 * call hit directly, while one lets a tagged weapon zone touch the boss, so the collision path is
 * covered too. After the defeat the scene decides the course: in "misi 4.1" the boss runs to its
 * gate, in "misi 4.4" it spins and is caged. Both are followed by running the clock to just before
 * and just after each expected step.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>Weapons on the boss, its health bar, and the end of the fight in the two kinds of level.</summary>
public class BossHitTests
{
    [Theory]
    [InlineData(new[] { 5f, 5f }, false, 0f)]       // exactly 0: still fighting, empty bar
    [InlineData(new[] { 5f, 5f, 0.5f }, true, 0f)]  // the next hit of any power beats it
    [InlineData(new[] { 10.5f }, true, 0f)]
    [InlineData(new[] { 2.5f }, false, 1.5f)]        // a quarter off the bar of 2
    public void Health_goes_below_zero_before_the_boss_is_beaten(float[] hits, bool beaten, float barWidth)
    {
        // The bar is 2 wide at 10 health, so a hit of 2.5 leaves 7.5 / 10 * 2 = 1.5. Hits of 5 and
        // 5 reach exactly 0 without a defeat; 0.5 more would make -0.5, which beats the boss, and
        // HP then reads 0.
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        // The arena is not entered here, so the barriers are raised by hand for the defeat to
        // lower.
        rig.BarrierLeft.SetActive(true);
        rig.BarrierRight.SetActive(true);

        foreach (var power in hits) rig.Boss.hit(rig.Hero.Object, power);

        Assert.Equal(beaten ? 0f : Math.Max(10f - hits.Sum(), 0f), rig.Boss.HP, 4);
        Assert.Equal(barWidth, rig.Bar.Size.X, 4);
        // StartFight cleared onSingo, so true here can only come from the defeat. No frame runs in
        // between: the flag, barriers and controls change within hit itself.
        Assert.Equal(beaten, rig.Hero.onSingo);
        Assert.Equal(!beaten, rig.BarrierLeft.ActiveSelf);
        Assert.Equal(!beaten, rig.BarrierRight.ActiveSelf);
        Assert.Equal(!beaten, rig.Control.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("keris", 1)]
    [InlineData("tombak", 1)]
    [InlineData("pecut", 0)]
    public void A_weapons_hit_zone_reaches_the_boss_directly(string weapon, int hitSounds)
    {
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        // The zone spans x 20.1 to 20.9 and the boss's box 19.2 to 20.8, so they overlap from the
        // first frame.
        var zone = rig.Stage.Box(weapon + " hit", new Vector2(BossRig.BossX + 0.5f, 0.8f), new Vector2(0.8f, 0.8f), tag: weapon);
        zone.AddComponent<weaponPowerHit>().weaponPower = 3;
        rig.Frames(2);

        // One hit of 3 over two frames of contact: a zone that counted on each frame would leave
        // 4.
        Assert.Equal(7f, rig.Boss.HP, 4);
        Assert.True(rig.Boss.onhit);
        // Knocked away from the hero, who stands to the left.
        Assert.True(rig.BossBody.Velocity.X > 4f);
        Assert.Equal(hitSounds, rig.HitSound.PlayCount);
        // Striking with the keris wears it by 0.1; the other two weapons leave kerisHP alone.
        Assert.Equal(weapon == "keris" ? 0.9f : 1f, rig.Hero.kerisHP, 4);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_hit_during_a_routine_knocks_the_boss_back_and_the_routine_goes_on()
    {
        var rig = new BossRig(style: singo.Style2);
        rig.StartFight();
        rig.Run(0.2);
        rig.Boss.hit(rig.Hero.Object, 1);
        Assert.True(rig.BossBody.Velocity.X > 4f);
        // Now 0.6 s into the routine, just past the jump due at 0.5 s.
        rig.Run(0.4);
        // Its first jump, at 0.5 s, still comes.
        Assert.True(rig.Boss.onjump);
        Assert.True(rig.BossBody.Velocity.Y > 0 || rig.BossObject.Transform.Position.Y > 0.1f);
        rig.Run(1);
        Assert.False(rig.Boss.onhit);
    }

    [Fact]
    public void Beaten_outside_the_last_level_the_boss_runs_into_its_gate_at_13_units_a_real_second_even_while_paused()
    {
        var rig = new BossRig("misi 4.1", singo.Style3);
        rig.StartFight();
        rig.Run(0.8); // its routine is under way
        // The rig builds this collider switched off, so it is turned on to show that the defeat
        // switches it off.
        rig.BossKeris.Enabled = true;
        rig.Boss.hit(rig.Hero.Object, 11);
        // The stopped routine throws nothing more.
        for (int i = 0; i < 84; i++)
        {
            rig.Frames();
            Assert.NotEqual(4, rig.State);
        }
        Assert.True(rig.BarFrame.ActiveSelf);
        Assert.False(rig.Boss.lose);
        // Together with the loop this brackets the start of the run between 1.4 and 1.55 s after
        // the defeat.
        rig.Run(0.15);
        Assert.False(rig.BarFrame.ActiveSelf);
        Assert.True(rig.Boss.lose);
        Assert.Equal(1, rig.State);
        Assert.Equal(3f, rig.BossAnimator.Speed);
        Assert.Equal(0f, rig.BossBody.GravityScale);
        Assert.False(rig.BossObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(rig.BossKeris.Enabled);
        Assert.True(rig.Tail.Enabled);
        Assert.Equal(new Vector3(-1, 1, 0), rig.BossObject.Transform.LocalScale);

        // With the scaled clock stopped, only movement on real time can still carry the boss.
        rig.Engine.Time.TimeScale = 0;
        var from = rig.BossObject.Transform.Position;
        rig.Stage.RunReal(1);
        var at = rig.BossObject.Transform.Position;
        // The gate is about 20 units off, roughly 1.5 s at 13 a second: still on the way after one
        // second, arrived after two.
        Assert.Equal(13f, Vector3.Distance(from, at), 0.25f);
        Assert.False(rig.Boss.masukgate);

        rig.Stage.RunReal(1);
        Assert.Equal(new Vector3(BossRig.GateX, 0, 0), rig.BossObject.Transform.Position);
        Assert.True(rig.Boss.masukgate);
        Assert.Equal("masuk gate", rig.BossAnimator.CurrentStateName);

        // Once: it is not started again while it stands in the gate.
        rig.Engine.Time.TimeScale = 1;
        rig.Run(0.3);
        // The clip lasts 0.5 s, so 0.3 s brings it to about 0.6. Restarting it on each frame would
        // hold it near 0.
        Assert.True(rig.BossAnimator.CurrentNormalizedTime > 0.5f);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Beaten_in_the_last_level_the_boss_spins_and_is_caged_and_a_spear_on_the_cage_starts_it_again()
    {
        var rig = new BossRig("misi 4.4", singo.Style4, more: r => r.AddCage());
        rig.StartFight();
        rig.Run(0.5);
        // AddCage puts the anchor at x 0, so equal positions show that it has followed the boss.
        Assert.Equal(rig.BossObject.Transform.Find("middle pos")!.Position.X, rig.Scene.Find("penjara pos")!.Transform.Position.X, 4);

        rig.Boss.hit(rig.Hero.Object, 11);
        Assert.False(rig.BossBody.FreezeRotation);
        rig.Frames(2);
        Assert.NotEqual(0f, rig.BossBody.AngularVelocity);
        rig.Run(0.5);
        Assert.True(rig.Boss.lose);
        Assert.False(rig.Cage.ActiveSelf);
        rig.Run(1);
        Assert.True(rig.Cage.ActiveSelf);
        Assert.False(rig.BarFrame.ActiveSelf);
        // Still solid: the beaten boss stays where it fell and can be hit.
        Assert.True(rig.BossObject.GetComponent<BoxCollider>()!.Enabled);

        // A spear on the caged boss runs the defeat again from its start.
        rig.Boss.hit(rig.Hero.Object, 1);
        Assert.Equal(0f, rig.Boss.HP);
        // The prompt is due about 3 s into a defeat. The first one had already run some 1.5 s, so
        // had it simply gone on, the prompt would be showing by now.
        rig.Run(2.9);
        Assert.False(rig.ChasePrompt.ActiveSelf);
        rig.Run(0.15);
        Assert.True(rig.ChasePrompt.ActiveSelf);
        Assert.True(rig.BossObject.ActiveSelf);
        Assert.Empty(rig.Errors);
    }
}
