/*
 * Checks which animator state and drawing the hero shows when he is hurt or beaten, and what he
 * shows afterwards. Each test builds a rig through HeroLookRig.Make, strikes him through Hit, and
 * then steers the length of the knock-back by setting his velocity: fast keeps it going, zero ends
 * it on the next frame. The animator needs a few frames to follow, so the tests step time before
 * they read its state.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

/// <summary>The hit and defeat pictures of the game's own hero controller, laid over his poses.</summary>
public class HeroHurtPoseTests
{
    /// <summary>
    /// The blow comes from the right at x = 3 and calls EnemyHit directly. A minus above 1 beats
    /// him from full health.
    /// </summary>
    private static void Hit(CombatRig rig, float minus)
    {
        var attacker = rig.Scene.CreateObject("attacker");
        attacker.Transform.Position = new Vector3(3, 0, 0);
        var contact = new Contact(rig.HeroBox, attacker.AddComponent<BoxCollider>(),
            [new ContactPoint(new Vector2(3, 0), Vector2.UnitX)], Vector2.Zero);
        rig.Hero.EnemyHit(attacker.Transform, minus, contact);
    }

    /// <summary>
    /// Path of the sprite now drawn, or null when there is none.
    /// </summary>
    private static string? Drawing(CombatRig rig) => rig.Graphic.GetComponent<SpriteRenderer>()!.Sprite?.Path;

    /// <summary>
    /// What follows the hurt pose depends on whether he runs afterwards, not on what the blow
    /// interrupted: a cut-off strike must not resume.
    /// </summary>
    [Theory]
    [InlineData(false, false, "idle")]
    [InlineData(true, false, "walk")]
    [InlineData(false, true, "idle")]
    [InlineData(true, true, "walk")]
    public void AKnockBackShowsTheHurtPoseAndItsEndGoesBackToThePose(bool runsAfter, bool attacking, string after)
    {
        var rig = HeroLookRig.Make();
        rig.Hero.runright();
        rig.Frames(3);
        if (attacking)
        {
            rig.Hero.hitKeris();
            rig.Frames(3);
            Assert.Equal("hit keris", rig.Animator.CurrentStateName);
        }

        Hit(rig, 0.1f);
        // Keeps him well above the speed that ends a knock-back, so the hurt pose is still on
        // after 0.2 s.
        rig.HeroBody.Velocity = new Vector2(-6, 0);
        rig.Run(0.2);

        Assert.Equal("hurt", rig.Animator.CurrentStateName);
        Assert.Equal("sprites/hero/hit.svg", Drawing(rig));
        // The pose's own value stays what a knock-back has always held it at.
        Assert.Equal(0, rig.State);
        Assert.Equal(HeroState.KnockedBack, rig.Hero.State);

        rig.HeroBody.Velocity = Vector2.Zero;
        rig.Frames(1);
        Assert.Equal(HeroState.Free, rig.Hero.State);
        for (int frame = 0; frame < 3; frame++)
        {
            if (runsAfter) rig.Hero.runright();
            rig.Frames(1);
        }

        Assert.Equal(after, rig.Animator.CurrentStateName);
        // The red of the blow does not outlive the hurt pose.
        Assert.Equal(Color.FromHex("#FFFFFF"), rig.Graphic.GetComponent<SpriteRenderer>()!.Color);
    }

    /// <summary>
    /// The press comes one frame after the knock-back ends and the clip must be on two frames
    /// later, so the way out of the hurt pose may not hold it up.
    /// </summary>
    [Fact]
    public void AnAttackRightAfterTheKnockBackGoesStraightIntoItsClip()
    {
        var rig = HeroLookRig.Make();
        Hit(rig, 0.1f);
        rig.Frames(3);
        rig.HeroBody.Velocity = Vector2.Zero;
        rig.Frames(1);

        rig.Hero.hitKeris();
        rig.Frames(2);

        Assert.True(rig.Hero.hitting);
        Assert.Equal("hit keris", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void ADefeatShowsTheDeadDrawingUntilTheRestart()
    {
        var rig = HeroLookRig.Make();
        Hit(rig, 1.5f);
        rig.Run(0.3);
        // Ends the knock-back, so State is Free and the dead drawing can only be held by the
        // defeat itself.
        rig.HeroBody.Velocity = Vector2.Zero;
        rig.HeroBody.AngularVelocity = 0;
        rig.Run(0.3);

        Assert.True(rig.Hero.gameIsOver);
        Assert.Equal(HeroState.Free, rig.Hero.State);
        Assert.Equal("dead", rig.Animator.CurrentStateName);
        Assert.Equal("sprites/hero/dead.svg", Drawing(rig));

        // Going back to the checkpoint is what clears the defeated pose.
        rig.Hero.CheckPointSet();
        rig.Frames(2);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// The strike is stopped at 0.2 s of its quarter second, while the blade is out, so the end of
    /// its clip cannot be relied on to switch the collider off.
    /// </summary>
    [Fact]
    public void ABlowThatCutsAKerisStrikeShortPutsItsBladeAway()
    {
        BoxCollider? blade = null;
        var rig = HeroLookRig.Make(r => blade = r.Scene.CreateObject("keris hit", r.Graphic).AddComponent<BoxCollider>());
        rig.Hero.hitKeris();
        rig.Run(0.2);
        Assert.True(blade!.Enabled, "the strike's blade is out by 0.2 s");
        Hit(rig, 0.1f);
        rig.HeroBody.Velocity = new Vector2(-6, 0);
        rig.Run(0.2);
        Assert.Equal("hurt", rig.Animator.CurrentStateName);
        // A blade left live would cut every animal he touches until his next strike.
        Assert.False(blade.Enabled);
    }
}
