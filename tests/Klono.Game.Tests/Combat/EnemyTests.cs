/*
 * Checks how enemies take blows, patrol, turn at walls, hop, land and sink in water. Each test
 * builds its own CombatRig, places enemies through it, steps time by frames or by seconds, and
 * then reads the enemy's public fields, its body and the scene's objects. The blow tests call hit
 * directly with a tagged object, while the wall, landing and water tests put boxes in the way and
 * let physics contacts do the work. The thresholds are probed at the exact value as well as beside
 * it, so changing a strict comparison to a loose one breaks a test.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

public class EnemyHitTests
{
    private static SceneObject Weapon(CombatRig rig, string tag)
    {
        var obj = rig.Scene.CreateObject(tag);
        obj.Tag = tag;
        return obj;
    }

    /// <summary>
    /// Health may reach exactly zero without defeat: three blows of 1 take 3 down to 0 and leave
    /// the enemy standing with a bar of width 0. The fourth would take it below zero, and that one
    /// destroys it.
    /// </summary>
    [Fact]
    public void AnEnemyHitToExactlyZeroLivesWithAnEmptyBarAndTheNextHitBeatsIt()
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), hp: 3);
        // Built by its constructor and not through the scene, so the one coin found in the scene
        // later must have come from the drop.
        var coin = new SceneObject("coin");
        e.bonus = coin;
        rig.Frames(1);
        var keris = Weapon(rig, "keris");

        for (int i = 0; i < 3; i++) e.hit(keris, 1);
        rig.Frames(1);
        Assert.False(e.Object.IsDestroyed);
        Assert.Equal(0f, e.HP);
        Assert.Equal(0f, e.HPBarSprite!.Size.X);
        Assert.Equal(0.2f, e.HPBarSprite.Size.Y);
        Assert.True(rig.ParticleHit.GetComponent<ParticleEffect>()!.IsEmitting);

        // Read before the last blow, because the drop and the defeat particles are placed relative
        // to where the enemy stood when beaten.
        var beatenAt = e.Transform.Position;
        e.hit(keris, 1);
        // A second blow in the same frame finds nothing left to drop.
        e.hit(keris, 1);
        rig.Frames(1);

        Assert.True(e.Object.IsDestroyed);
        var drop = Assert.Single(rig.Scene.AllObjects(), o => o.Name == "coin");
        Assert.Equal(beatenAt, drop.Transform.Position);
        Assert.Equal(new Vector3(beatenAt.X, beatenAt.Y + 0.5f, 0), rig.ParticleDead.Transform.Position);
        Assert.True(rig.ParticleDead.GetComponent<ParticleEffect>()!.IsEmitting);
    }

    /// <summary>
    /// A full bar is 1.5 wide, so 2 of 4 health left gives 2 / 4 * 1.5 = 0.75. ConvertRange does
    /// the same mapping, from the range 0 to 4 onto 0 to 1.5.
    /// </summary>
    [Fact]
    public void TheBarIsAsWideAsTheShareOfHealthLeft()
    {
        var rig = new CombatRig();
        var e = rig.Enemy("merak", new Vector2(10, 0), hp: 4);
        rig.Frames(1);
        e.hit(Weapon(rig, "tombak"), 2);
        Assert.Equal(0.75f, e.HPBarSprite!.Size.X, 5);
        Assert.Equal(0.75f, e.ConvertRange(0, 4, 0, 1.5f, 2), 5);
    }

    [Theory]
    [InlineData("keris", 1)]
    [InlineData("tombak", 1)]
    [InlineData("pecut", 0)]
    public void OnlyTheKerisAndTheSpearSoundOnAHit(string weapon, int sounds)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("ular", new Vector2(10, 0));
        rig.Frames(1);
        e.hit(Weapon(rig, weapon), 1);
        Assert.Equal(sounds, rig.HitSound.PlayCount);
    }

    /// <summary>
    /// The push replaces the sideways speed with 5 away from the hero and keeps the vertical speed.
    /// A hero at the same x counts as being on the left, so the enemy goes right.
    /// </summary>
    [Theory]
    [InlineData(3f, -5f)]
    [InlineData(0f, 5f)]
    [InlineData(-3f, 5f)]
    public void AHitPushesTheEnemyAwayFromTheHero(float heroOffset, float vx)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0));
        rig.Frames(1);
        rig.PlayerObject.Transform.Position = new Vector3(10 + heroOffset, 3, 0);
        e.body!.Velocity = new Vector2(1, -2);

        e.hit(Weapon(rig, "keris"), 1);

        Assert.Equal(new Vector2(vx, -2), e.body.Velocity);
        Assert.True(e.onhit);
    }

    /// <summary>
    /// The blow itself sets a speed of 5, which is then overwritten to probe the limit: at 0.2
    /// either way the knock-back goes on, at 0.19 it is over. The patrol distance makes this enemy
    /// a walker, so steering would show as a changed velocity, and even the frame that ends the
    /// knock-back leaves the velocity alone.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(-0.2f, true)]
    [InlineData(0.19f, false)]
    [InlineData(-0.19f, false)]
    public void TheKnockBackEndsStrictlyInsidePointTwo(float vx, bool stillKnockedBack)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), distance: 2);
        rig.Frames(1);
        e.hit(Weapon(rig, "keris"), 1);
        e.body!.Velocity = new Vector2(vx, 0);

        rig.Frames(1);

        Assert.Equal(stillKnockedBack, e.onhit);
        // Knocked back, it does not steer: the velocity is the physics' own.
        Assert.Equal(vx, e.body.Velocity.X);
    }

    /// <summary>
    /// Two seconds is longer than the walker's leg of 1, so a live patrol would have turned and
    /// overwritten the 1.5 set by hand. The hero also moves to x = -20, to the left of the stander
    /// at -10, which would make a live stander face him with scale 1.
    /// </summary>
    [Fact]
    public void AfterTheHerosGameOverNoEnemySteersAgain()
    {
        var rig = new CombatRig();
        var walker = rig.Enemy("macan", new Vector2(10, 0), distance: 1);
        var stander = rig.Enemy("ular", new Vector2(-10, 0));
        rig.Frames(1);
        HeroBlows.Defeat(rig.Hero);
        walker.body!.Velocity = new Vector2(1.5f, 0);
        float scale = stander.Transform.LocalScale.X;
        rig.PlayerObject.Transform.Position = new Vector3(-20, 0, 0);

        rig.Run(2);

        Assert.Equal(1.5f, walker.body.Velocity.X);
        Assert.Equal(-1f, walker.direction);
        Assert.Equal(scale, stander.Transform.LocalScale.X);
    }
}

public class EnemyPatrolTests
{
    /// <summary>
    /// Without a patrol distance the enemy stands still and only turns. Its x scale becomes 1 or -1
    /// whatever its size was (7 here), y is kept and z becomes 0. Standing level with the hero
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, -1f)]
    public void AStandingEnemyFacesTheHero(float enemyRightOfHeroBy, float scaleX)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("ular", new Vector2(10, 0));
        rig.PlayerObject.Transform.Position = new Vector3(10 - enemyRightOfHeroBy, 5, 0);
        e.Transform.LocalScale = new Vector3(7, 2, 1);

        rig.Frames(2);

        Assert.Equal(new Vector3(scaleX, 2, 0), e.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, e.body!.Velocity);
    }

    /// <summary>
    /// The patrol distance is compared with seconds walked, not with units: at speed 3 and distance
    /// 2 the cycle reads 2 after 2 s. The comparison is strict, so frame 128 still walks left and
    /// frame 129 turns. The x scale has the opposite sign to the direction.
    /// </summary>
    [Fact]
    public void APatrolTurnsJustPastItsDistanceAndWalksBackInTheSameFrame()
    {
        const float dt = 1f / 64f; // exact in binary, so 128 frames are exactly 2 s
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), distance: 2, speed: 3);

        rig.Frames(128, dt);
        Assert.Equal(2f, e.cycle);
        Assert.Equal(-1f, e.direction);
        Assert.Equal(-3f, e.body!.Velocity.X);
        Assert.Equal(1f, e.Transform.LocalScale.X);

        rig.Frames(1, dt);
        Assert.Equal(0f, e.cycle);
        Assert.Equal(1f, e.direction);
        Assert.Equal(3f, e.body.Velocity.X);
        Assert.Equal(-1f, e.Transform.LocalScale.X);
    }

    /// <summary>
    /// The limit is inclusive: a drop of exactly 1 already keeps the enemy from turning. The patrol
    /// distance of 5 is longer than the run, so a turn can only come from the wall.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(1.5f, -1f)]
    public void AWallTurnsTheEnemyUnlessItHasDroppedAUnitBelowItsStart(float drop, float directionAfter)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), distance: 5);
        rig.Frames(1);
        // Moved after the first frame, so that the height it started from remains 0 and the drop
        // is measured against it.
        e.Transform.Position = new Vector3(10, -drop, 0);
        rig.Box("wall", "Box", new Vector2(8.2f, -drop), new Vector2(0.4f, 2));

        rig.Run(1);

        Assert.Equal(directionAfter, e.direction);
        // Turned or not, touching the wall started a new leg.
        Assert.InRange(e.cycle, 0.35f, 0.7f);
    }

    /// <summary>
    /// The hop timer runs on during a knock-back and fires strictly after 3 s. The hop sets only
    /// the upward speed of 10; the sideways 5 is still the push from the blow, well above the 0.2
    /// that would end it.
    /// </summary>
    [Fact]
    public void APeacockKeepsHoppingWhileKnockedBack()
    {
        const float dt = 1f / 64f;
        var rig = new CombatRig();
        var e = rig.Enemy("merak", new Vector2(10, 0));
        rig.Frames(1, dt);
        var pecut = rig.Scene.CreateObject("pecut");
        pecut.Tag = "pecut";
        e.hit(pecut, 1);

        rig.Frames(191, dt); // 192 frames: exactly 3 s, not yet past
        Assert.Equal(0f, e.body!.Velocity.Y);
        rig.Frames(1, dt);

        Assert.True(e.onhit);
        Assert.Equal(new Vector2(5, 10), e.body.Velocity);
        Assert.Equal(enemy.HopGravity, e.body.GravityScale);
        Assert.Equal(0f, e.jumpdelay);
    }

    /// <summary>
    /// The enemy lands on both floors, but only the Ground tag sets gravity back to 3; on a Box it
    /// keeps the 2 given here.
    /// </summary>
    [Theory]
    [InlineData("Ground", 3f)]
    [InlineData("Box", 2f)]
    public void LandingOnGroundRestoresTheFallingGravity(string tag, float gravityAfter)
    {
        var rig = new CombatRig();
        var e = rig.Enemy("merak", new Vector2(10, 2));
        var body = e.GetComponent<Body>()!;
        body.GravityScale = 2;
        rig.Box("floor", tag, new Vector2(10, 0), new Vector2(4, 1));

        rig.Run(1);

        // The floor's top is at 0.5, so a height below 1.1 shows that the fall from 2 ended on it
        // in both cases.
        Assert.True(e.Transform.Position.Y < 1.1f);
        Assert.Equal(gravityAfter, body.GravityScale);
    }
}

public class EnemyWaterTests
{
    /// <summary>
    /// The walk of 1.5 s is shorter than the leg of 3, so an undisturbed snake is still going left
    /// at its speed of 2.
    /// </summary>
    [Fact]
    public void ASnakeIgnoresWater()
    {
        var rig = new CombatRig();
        rig.GlowSpawn();
        var e = rig.Enemy("ular", new Vector2(10, 0), distance: 3);
        rig.Box("Water", "Untagged", new Vector2(10, 0), new Vector2(3, 1), trigger: true);

        rig.Run(1.5);

        Assert.False(e.onwater);
        Assert.False(e.triggered);
        Assert.Equal(-2f, e.body!.Velocity.X);
        Assert.DoesNotContain(rig.Scene.AllObjects(), o => o.Name == "glow" && o.ActiveSelf);
    }

    /// <summary>
    /// Follows the whole rescue in order: contact with water stops the tiger, its picture turns
    /// away, a copy of the glow appears, the glow's clip restores the tiger, and the glow removes
    /// itself. The blow of 2 beforehand leaves 1 health, so the 3 read at the end proves the
    /// healing.
    /// </summary>
    [Fact]
    public void ATigerSinksOnceAndIsBroughtBackByTheGlowFacingLeftAtFullHealth()
    {
        var rig = new CombatRig();
        var template = rig.GlowSpawn();
        var e = rig.Enemy("macan", new Vector2(10, 0), hp: 3, distance: 3);
        rig.Frames(1);
        e.hit(rig.Scene.CreateObject("pecut"), 2);
        // Turned round, so that the glow is seen to face it left again.
        e.walkingReset();
        // Two overlapping pools: the second contact must not start a second sinking.
        rig.Box("Water", "Untagged", new Vector2(10, 0), new Vector2(3, 1), trigger: true);
        rig.Box("Water", "Untagged", new Vector2(10.5f, 0), new Vector2(3, 1), trigger: true);
        e.body!.Velocity = new Vector2(1, 0);

        rig.Frames(2);
        Assert.True(e.onwater);
        Assert.True(e.triggered);
        Assert.Equal(0f, e.body.Velocity.X);
        var picture = e.Transform.GetChild(0);

        rig.Run(0.8);
        var glows = rig.Scene.FindAll<resetEnemy>();
        var glow = Assert.Single(glows);
        Assert.NotSame(template, glow.Object);
        Assert.Same(template.Transform.Parent, glow.Transform.Parent);
        Assert.Same(e, glow.enemy);
        // The glow stands 2 above the point where the tiger was first placed, not where the push
        // left it.
        Assert.Equal(new Vector3(10, 2, 0), glow.Transform.Position);
        // Turned a quarter round the vertical axis, the flat picture is edge-on and cannot be
        // seen.
        Assert.Equal(90f, picture.LocalEulerAngles.Y, 3);
        Assert.False(template.ActiveSelf);

        // The glow's clip brings the enemy back half way through.
        rig.Run(0.55);
        Assert.False(e.onwater);
        Assert.False(e.triggered);
        // It comes back at the glow's place and has walked left at speed 2 for less than 0.1 s
        // since.
        Assert.InRange(e.Transform.Position.X, 9.8f, 10f);
        Assert.Equal(2f, e.Transform.Position.Y, 3);
        Assert.Equal(3f, e.HP);
        Assert.Equal(1.5f, e.HPBarSprite!.Size.X);
        Assert.Equal(-1f, e.direction);
        Assert.Equal(1f, e.Transform.LocalScale.X);
        Assert.Equal(-2f, e.body.Velocity.X);
        Assert.Equal("macan scale", picture.Object.GetComponent<AnimationController>()!.CurrentStateName);

        rig.Run(0.1);
        Assert.Equal(0f, picture.LocalEulerAngles.Y, 3);
        rig.Run(0.5);
        Assert.True(glow.Object.IsDestroyed);
        // The one glow left is the inactive template, which must outlive its copies to serve the
        // next sinking.
        Assert.Single(rig.Scene.AllObjects(), o => o.Name == "glow");
    }

    /// <summary>
    /// The glow still holds the tiger when the spear destroys it, so the clip's later call must
    /// cope with a destroyed enemy. An error raised there would show up in rig.Errors.
    /// </summary>
    [Fact]
    public void ATigerBeatenWhileItsGlowPlaysIsNotBroughtBack()
    {
        var rig = new CombatRig();
        rig.GlowSpawn();
        var e = rig.Enemy("macan", new Vector2(10, 0), hp: 1, distance: 3);
        rig.Box("Water", "Untagged", new Vector2(10, 0), new Vector2(3, 1), trigger: true);
        rig.Run(0.9);
        var glow = Assert.Single(rig.Scene.FindAll<resetEnemy>());

        // A spear reaches the sinking tiger before the glow's clip brings it back.
        e.hit(rig.Scene.CreateObject("tombak"), 5);
        rig.Run(1.5);

        Assert.True(e.Object.IsDestroyed);
        Assert.True(glow.Object.IsDestroyed);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// With nothing to bring it back, the tiger stays stopped in the water, and the lack of a glow
    /// raises no error.
    /// </summary>
    [Fact]
    public void WithoutTheGlowSpawnASunkTigerStaysOutOfPlay()
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), distance: 3);
        rig.Box("Water", "Untagged", new Vector2(10, 0), new Vector2(3, 1), trigger: true);

        rig.Run(3);

        Assert.True(e.onwater);
        Assert.Equal(0f, e.body!.Velocity.X);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The distance of 10 rules out a turn by the timer. The wall's face is at 8.4 and the body
    /// comes to rest half a unit from it, at about 8.9, with its direction still left. Once the
    /// detector is on again, the contact it is already in makes the enemy turn.
    /// </summary>
    [Fact]
    public void ARespawnedEnemysWallDetectorIgnoresWallsForTwoPointOneSeconds()
    {
        var rig = new CombatRig();
        var e = rig.Enemy("macan", new Vector2(10, 0), distance: 10);
        rig.Box("wall", "Box", new Vector2(8.2f, 0), new Vector2(0.4f, 2));
        rig.Frames(1);
        var detector = e.Transform.Find("wall detector")!.Object.GetComponent<BoxCollider>()!;

        e.reset();
        Assert.False(detector.Enabled);

        // It walks into the wall and stays pressed against it.
        rig.Run(2.05);
        Assert.False(detector.Enabled);
        Assert.Equal(-1f, e.direction);
        Assert.InRange(e.Transform.Position.X, 8.85f, 8.95f);

        rig.Run(0.1);
        Assert.True(detector.Enabled);
        Assert.Equal(1f, e.direction);
    }
}
