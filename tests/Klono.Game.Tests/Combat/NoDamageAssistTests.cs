/*
 * Checks the NoDamage setting along two paths: a moving body that bumps into the hero through the
 * physics, and direct calls of the hit methods with a hand-made contact. Both expect full health
 * and also a sign that the hit landed, a sound or a push, so a missed hit can't pass as
 * protection.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

/// <summary>"Tanpa luka": hits still knock the hero back, but never cost health or end the level.</summary>
public class NoDamageAssistTests
{
    [Theory]
    [InlineData("macan")]
    [InlineData("singo")]
    public void A_bump_knocks_the_hero_back_but_costs_no_health(string tag)
    {
        var rig = new CombatRig();
        rig.Engine.Settings.Current.NoDamage = true;
        var other = rig.Scene.CreateObject("bumper");
        other.Tag = tag;
        other.Transform.Position = new Vector3(2, 0, 0);
        other.AddComponent<Body>().GravityScale = 0;
        other.AddComponent<BoxCollider>();
        // At 5 units a second it can cover 2.5 units in the half second below, more than the 2
        // between it and the origin.
        other.GetComponent<Body>()!.Velocity = new Vector2(-5, 0);

        rig.Run(0.5);

        Assert.Equal(1f, rig.Hero.HPKlono);
        Assert.Equal(1, rig.Hero.hitEnemy_audio!.PlayCount);
    }

    [Fact]
    public void Hits_beyond_the_whole_health_bar_leave_the_hero_standing_and_the_bar_full()
    {
        var rig = new CombatRig();
        rig.Engine.Settings.Current.NoDamage = true;
        var attacker = rig.Scene.CreateObject("attacker");
        attacker.Transform.Position = new Vector3(3, 0, 0);
        var contact = new Contact(rig.HeroBox, attacker.AddComponent<BoxCollider>(), [new ContactPoint(new Vector2(3, 0), Vector2.UnitX)], Vector2.Zero);

        // Five hits of 0.4 add up to 2, twice the full bar of 1, before the keris hit.
        for (int i = 0; i < 5; i++) rig.Hero.EnemyHit(attacker.Transform, 0.4f, contact);
        rig.Hero.EnemyHitKeris(attacker.Transform, 0.4f, contact.Other);
        rig.Frames(1);

        Assert.Equal(1f, rig.Hero.HPKlono);
        Assert.False(rig.Hero.gameIsOver);
        Assert.True(rig.HeroBody.FreezeRotation);
        Assert.True(rig.HeroBody.Velocity.X < 0, "an attacker on the right pushes the hero left");
        Assert.Equal(1f, rig.Bar.FillAmount);

        // Switched off mid-level, the next hit costs health again.
        rig.Engine.Settings.Current.NoDamage = false;
        rig.Hero.EnemyHit(attacker.Transform, 0.4f, contact);
        // 1 - 0.4 = 0.6, compared to five decimals because the subtraction is in floats.
        Assert.Equal(0.6f, rig.Hero.HPKlono, 5);
    }
}
