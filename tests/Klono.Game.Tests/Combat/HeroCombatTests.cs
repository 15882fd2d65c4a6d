/*
 * Checks the hero's three attacks and what happens to him when he is hurt, beaten or healed. The
 * attack tests set a weapon's stock, press the attack, and follow the hitting flag and the
 * animator through the clip and the way out of it. The health tests either call EnemyHit with a
 * contact made by hand, which gives exact damage and directions, or send moving bodies at him so
 * that real contacts are counted. Damage starts a knock-back, which the hero's own frame update
 * ends once he is slow enough, so those tests set his velocity and then step one frame.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

/// <summary>
/// An attack needs stock, no other attack under way, and an animator that has left the last
/// attack's clip. The tests take these conditions one by one.
/// </summary>
public class HeroAttackTests
{
    public enum Weapon { Keris, Tombak, Pecut }

    /// <summary>
    /// Each weapon keeps its stock in a different place: two in fields of the hero, the pecut as a
    /// whole number in the saved preferences.
    /// </summary>
    private static void Arm(CombatRig rig, Weapon weapon, float stock)
    {
        switch (weapon)
        {
            case Weapon.Keris: rig.Hero.kerisHP = stock; break;
            case Weapon.Tombak: rig.Hero.tombakTotal = stock; break;
            default: rig.Engine.Prefs.SetInt(PrefKeys.PecutItem, (int)stock); break;
        }
    }

    private static void Attack(CombatRig rig, Weapon weapon)
    {
        if (weapon == Weapon.Keris) rig.Hero.hitKeris();
        else if (weapon == Weapon.Tombak) rig.Hero.hitTombak();
        else rig.Hero.hitPecut();
    }

    /// <summary>
    /// The keris needs anything above zero, even 0.05. The pecut is not counted but compared with
    /// 1, so a stored 2 is refused just like 0. A refusal plays no sound, leaves the pose at 0 and
    /// shows only the notice.
    /// </summary>
    [Theory]
    [InlineData(Weapon.Keris, 0f, false)]
    [InlineData(Weapon.Keris, 0.05f, true)]
    [InlineData(Weapon.Keris, -0.1f, false)]
    [InlineData(Weapon.Tombak, 0f, false)]
    [InlineData(Weapon.Tombak, 1f, true)]
    [InlineData(Weapon.Pecut, 0f, false)]
    [InlineData(Weapon.Pecut, 2f, false)]
    [InlineData(Weapon.Pecut, 1f, true)]
    public void AnAttackStartsOnlyWithStockAndOtherwiseShowsTheWeaponsNotice(Weapon weapon, float stock, bool starts)
    {
        var rig = new CombatRig();
        Arm(rig, weapon, stock);
        var (warning, sound, state) = weapon switch
        {
            Weapon.Keris => (rig.Hero.kerisWarning!, rig.Hero.hitKeris_audio!, player.StateHitKeris),
            Weapon.Tombak => (rig.Hero.tombakWarning!, rig.Hero.hitTombak_audio!, player.StateHitTombak),
            _ => (rig.Hero.pecutWarning!, rig.Hero.hitPecut_audio!, player.StateHitPecut),
        };

        Attack(rig, weapon);

        Assert.Equal(starts, rig.Hero.hitting);
        Assert.Equal(starts ? state : 0, rig.State);
        Assert.Equal(starts ? 1 : 0, sound.PlayCount);
        Assert.Equal(!starts, warning.ActiveSelf);
    }

    /// <summary>
    /// On the ground the attack sets the sideways speed to 0 and clears onwalkControl; in the air
    /// he keeps both his running speed and the flag.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAttackHaltsTheRunOnTheGroundButNotInTheAir(bool onGround)
    {
        // Standing on the floor after settling, or still high above it.
        var rig = new World.LevelRig().WithHero(feetY: onGround ? 0.02f : 5f);
        // Thirty frames let him settle on the floor from 0.02 above it. One frame from a height of
        // 5 leaves him in the air.
        rig.Ground("floor", 0, 0);
        rig.Frames(onGround ? 30 : 1);
        Assert.Equal(onGround, rig.Player.isground);
        rig.Player.runright();

        rig.Player.hitKeris();

        Assert.True(rig.Player.hitting);
        Assert.Equal(onGround ? 0f : rig.Player.speed, rig.HeroBody.Velocity.X);
        Assert.Equal(!onGround, rig.Player.onwalkControl);
    }

    /// <summary>
    /// Two conditions guard a new attack, and they end at different times. The hitting flag clears
    /// when the quarter-second clip is over, but the animator then blends back to idle, and a press
    /// during that blend is dropped without a sound. Only after the blend does the same call work
    /// again.
    /// </summary>
    [Fact]
    public void TheAttackEndsWhenItsClipHasPlayedThroughAndTheWayOutRefusesANewOne()
    {
        var rig = new CombatRig();
        rig.Hero.hitKeris();
        rig.Frames(2);
        Assert.Equal("hit keris", rig.Animator.CurrentStateName);
        Assert.True(rig.Hero.hitting);

        // The clip is a quarter second; it must be over before the attack is.
        rig.Run(0.2);
        Assert.True(rig.Hero.hitting);
        rig.Run(0.1);
        Assert.False(rig.Hero.hitting);
        rig.Frames(2);
        Assert.Equal("hit keris -> idle", rig.Animator.CurrentTransitionName);

        rig.Hero.hitKeris();
        Assert.False(rig.Hero.hitting);
        Assert.Equal(1, rig.Hero.hitKeris_audio!.PlayCount);

        rig.Run(0.3);
        Assert.Null(rig.Animator.CurrentTransitionName);
        rig.Hero.hitKeris();
        Assert.True(rig.Hero.hitting);
        Assert.Equal(2, rig.Hero.hitKeris_audio.PlayCount);
    }

    /// <summary>
    /// Aims at the gap between the two guards: hitting is already false, yet no transition has
    /// begun. A press accepted here would set the flag while the old clip is still the current
    /// state. The refusal must also cost nothing, so sound count, spear stock and notice are
    /// compared with what they were before.
    /// </summary>
    [Theory]
    [InlineData(Weapon.Keris, Weapon.Tombak)]
    [InlineData(Weapon.Tombak, Weapon.Tombak)]
    [InlineData(Weapon.Keris, Weapon.Keris)]
    public void AnAttackPressedAsTheLastClipEndsIsRefusedUntilTheHeroHasLeftIt(Weapon first, Weapon next)
    {
        var rig = new CombatRig();
        Attack(rig, first);
        rig.Frames(2);
        // The frame the clip's end clears the attack, before the controller sets off out of it.
        // The clip is a quarter second; a second without its end means the attack never ends.
        for (int frame = 0; rig.Hero.hitting; frame++)
        {
            Assert.True(frame < 60, "the attack was still on a second after it began");
            rig.Frames(1);
        }
        // Proves that the loop stopped inside the gap; with a transition already running the test
        // would only repeat the one above.
        Assert.Null(rig.Animator.CurrentTransitionName);
        int sounds = SoundOf(rig, next).PlayCount;
        float spears = rig.Hero.tombakTotal;

        Attack(rig, next);

        Assert.False(rig.Hero.hitting);
        Assert.Equal(sounds, SoundOf(rig, next).PlayCount);
        Assert.Equal(spears, rig.Hero.tombakTotal);
        Assert.False(rig.Hero.tombakWarning!.ActiveSelf);

        // Once out, the same press starts the attack.
        rig.Run(0.6);
        Assert.Equal("idle", rig.Animator.CurrentStateName);
        Attack(rig, next);
        Assert.True(rig.Hero.hitting);
        Assert.Equal(sounds + 1, SoundOf(rig, next).PlayCount);
    }

    private static AudioSource SoundOf(CombatRig rig, Weapon weapon) => weapon switch
    {
        Weapon.Keris => rig.Hero.hitKeris_audio!,
        Weapon.Tombak => rig.Hero.hitTombak_audio!,
        _ => rig.Hero.hitPecut_audio!,
    };

    /// <summary>
    /// Pressing the attack does not use up a spear: the stock is still 3 right after it and drops
    /// to 2 when the clip launches one.
    /// </summary>
    [Fact]
    public void TheThrowClipLaunchesOneSpearFromTheStockAtTheLaunchPoint()
    {
        // Declared outside the callback, which fills it in while the rig is being built, so the
        // assertions can read the launch point afterwards.
        SceneObject? launch = null;
        var rig = new CombatRig(r =>
        {
            launch = r.Scene.CreateObject("launch point", r.Graphic);
            launch.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 0);
            // This spear is a pattern built outside the scene, so the search for shots later finds
            // only the thrown one. With no gravity it keeps the height of the launch point.
            var spear = new SceneObject("tombak") { Tag = "tombak" };
            spear.AddComponent<Body>().GravityScale = 0;
            spear.AddComponent<BoxCollider>().IsTrigger = true;
            spear.AddComponent<weaponPowerHit>().weaponPower = 1;
            spear.AddComponent<tombakShot>().speedTombak = 10;
            var launcher = r.Graphic.AddComponent<tombakGenerate>();
            launcher.tombak = spear;
            launcher.target = launch.Transform;
        });

        rig.Hero.hitTombak();
        Assert.Equal(3, rig.Hero.tombakTotal);
        rig.Run(0.3);

        var spears = rig.Scene.FindAll<tombakShot>();
        var thrown = Assert.Single(spears);
        Assert.Equal(2, rig.Hero.tombakTotal);
        Assert.True(thrown.Transform.Position.X > launch!.Transform.Position.X);
        Assert.Equal(launch.Transform.Position.Y, thrown.Transform.Position.Y, 3);
    }
}

/// <summary>
/// Health runs from 0 to 1. Each blow lowers it, pushes the hero away, moves the spark onto him and
/// plays a sound; one touch must do this only once, however many of his colliders are involved.
/// </summary>
public class HeroHealthTests
{
    /// <summary>
    /// Builds a contact with a single point, without any physics step. An attacker that has no
    /// collider gets one here, because a contact needs two.
    /// </summary>
    private static Contact Touch(CombatRig rig, SceneObject attacker, Vector2 point) =>
        new(rig.HeroBox, attacker.GetComponent<BoxCollider>() ?? attacker.AddComponent<BoxCollider>(),
            [new ContactPoint(point, Vector2.UnitX)], Vector2.Zero);

    private static SceneObject Attacker(CombatRig rig, float x, float y)
    {
        var obj = rig.Scene.CreateObject("attacker");
        obj.Transform.Position = new Vector3(x, y, 0);
        return obj;
    }

    /// <summary>
    /// By default the blow comes from 3 units to the right, so it pushes the hero left. The contact
    /// point is the attacker's own position.
    /// </summary>
    private static void Hit(CombatRig rig, float minus, float x = 3, float y = 0)
    {
        var attacker = Attacker(rig, x, y);
        rig.Hero.EnemyHit(attacker.Transform, minus, Touch(rig, attacker, new Vector2(x, y)));
    }

    /// <summary>
    /// Two blows of 0.5 bring health to exactly 0, which he survives. A further 0.01 defeats him,
    /// with health held at 0 instead of going negative. Defeat also releases his rotation, so he
    /// topples.
    /// </summary>
    [Fact]
    public void AHitToExactlyZeroLeavesTheHeroStandingAndTheNextDefeatsHim()
    {
        var rig = new CombatRig();
        Hit(rig, 0.5f);
        Hit(rig, 0.5f);
        Assert.Equal(0f, rig.Hero.HPKlono);
        Assert.False(rig.Hero.gameIsOver);
        Assert.True(rig.HeroBody.FreezeRotation);

        Hit(rig, 0.01f);
        Assert.Equal(0f, rig.Hero.HPKlono);
        Assert.True(rig.Hero.gameIsOver);
        Assert.False(rig.HeroBody.FreezeRotation);
        rig.Frames(1);
        Assert.NotEqual(0f, rig.HeroBody.AngularVelocity);

        // The defeat hands over to the game-over panel of the level.
        rig.Run(1.3);
        Assert.False(rig.Hero.gameoverObj!.ActiveSelf);
        rig.Run(0.15);
        Assert.True(rig.Hero.gameoverObj.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// His speed is 5, so the push is 5 * 1.2 = 6, whatever he was doing sideways; an attacker at
    /// the same x sends him right. His vertical speed of -1.5 is kept unless the attacker is more
    /// than 1 below him, when it becomes 4: exactly 1 below does not bounce, 1.01 does.
    /// </summary>
    [Theory]
    // Attacker to the right, level, to the left; then well above / exactly 1 below / more than 1 below.
    [InlineData(2f, 0f, -6f, -1.5f)]
    [InlineData(0f, 0f, 6f, -1.5f)]
    [InlineData(-2f, 0f, 6f, -1.5f)]
    [InlineData(2f, -1f, -6f, -1.5f)]
    [InlineData(2f, -1.01f, -6f, 4f)]
    [InlineData(-2f, -3f, 6f, 4f)]
    public void AHitKnocksTheHeroAwayAtOnePointTwoTimesHisSpeedAndBouncesHimOffFromAbove(
        float dx, float dy, float vx, float vy)
    {
        var rig = new CombatRig();
        rig.PlayerObject.Transform.Position = new Vector3(10, 5, 0);
        rig.HeroBody.Velocity = new Vector2(3, -1.5f);

        Hit(rig, 0.1f, 10 + dx, 5 + dy);

        Assert.Equal(vx, rig.HeroBody.Velocity.X, 4);
        Assert.Equal(vy, rig.HeroBody.Velocity.Y, 4);
        Assert.Equal(HeroState.KnockedBack, rig.Hero.State);
    }

    /// <summary>
    /// The limit is strict in both directions: at 0.4 he is still reeling, at 0.39 he is free. The
    /// spark rides on the hero during the knock-back and must return to its own parent at the end.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(-0.4f, true)]
    [InlineData(0.39f, false)]
    [InlineData(-0.39f, false)]
    public void TheKnockBackEndsOnTheFirstFrameBelowPointFour(float vx, bool stillKnockedBack)
    {
        var rig = new CombatRig();
        Hit(rig, 0.1f);
        Assert.Same(rig.PlayerObject.Transform, rig.ParticleHit.Transform.Parent);

        rig.HeroBody.Velocity = new Vector2(vx, 0);
        rig.Frames(1);

        Assert.Equal(stillKnockedBack ? HeroState.KnockedBack : HeroState.Free, rig.Hero.State);
        Assert.Equal(0, rig.State);
        var expectedParent = stillKnockedBack ? rig.PlayerObject : rig.Particles;
        Assert.Same(expectedParent.Transform, rig.ParticleHit.Transform.Parent);
    }

    [Fact]
    public void ASecondHitKeepsTheKnockBackAndItsEndHaltsTheHero()
    {
        // The second blow comes from the other side while the first still runs. Ending at a speed
        // of 0.3 must bring him to a full stop and give the spark back, just as after one blow.
        var rig = new CombatRig();
        Hit(rig, 0.1f);
        Hit(rig, 0.1f, x: -3);

        Assert.Equal(HeroState.KnockedBack, rig.Hero.State);
        Assert.Same(rig.PlayerObject.Transform, rig.ParticleHit.Transform.Parent);
        rig.HeroBody.Velocity = new Vector2(0.3f, 0);
        rig.Frames(1);
        Assert.Equal(HeroState.Free, rig.Hero.State);
        Assert.Equal(0f, rig.HeroBody.Velocity.X);
        Assert.Same(rig.Particles.Transform, rig.ParticleHit.Transform.Parent);
    }

    /// <summary>
    /// Knock-back and defeat are kept separately: State returns to Free although the game is over.
    /// Attacks must therefore be refused by gameIsOver, since State no longer does it.
    /// </summary>
    [Fact]
    public void ABeatenHerosKnockBackStillEndsAndHeStaysBeaten()
    {
        var rig = new CombatRig();
        Hit(rig, 1.5f);
        Assert.True(rig.Hero.gameIsOver);

        rig.HeroBody.Velocity = Vector2.Zero;
        rig.Frames(1);

        Assert.Equal(HeroState.Free, rig.Hero.State);
        Assert.Same(rig.Particles.Transform, rig.ParticleHit.Transform.Parent);
        Assert.True(rig.Hero.gameIsOver);
        rig.Hero.hitKeris();
        Assert.False(rig.Hero.hitting);
    }

    /// <summary>
    /// The knock-back clears hitting, so a late end of the attack clip has nothing of its own to
    /// finish. If it freed the hero anyway, he would regain control in mid-flight.
    /// </summary>
    [Fact]
    public void TheEndOfAnAttackClipCutShortByAHitLeavesTheKnockBackRunning()
    {
        var rig = new CombatRig();
        rig.Hero.hitKeris();
        rig.Frames(2);
        Hit(rig, 0.1f);

        // Held fast, well past the attack clip's quarter second.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.HeroBody.Velocity = new Vector2(-5, 0);
            rig.Frames(1);
        }

        Assert.Equal(HeroState.KnockedBack, rig.Hero.State);
        Assert.False(rig.Hero.hitting);
    }

    /// <summary>
    /// The blow cancels the running attack. Until the knock-back is over, stop must not brake the
    /// push and a new attack must not start.
    /// </summary>
    [Fact]
    public void WhileKnockedBackTheHeroNeitherStopsNorAttacks()
    {
        var rig = new CombatRig();
        rig.Hero.hitKeris();
        Hit(rig, 0.1f);
        Assert.False(rig.Hero.hitting);

        var v = rig.HeroBody.Velocity;
        rig.Hero.stop();
        rig.Hero.hitKeris();
        Assert.Equal(v, rig.HeroBody.Velocity);
        Assert.False(rig.Hero.hitting);
    }

    [Fact]
    public void TheSparkGoesToTheFirstContactPointAndFollowsTheHero()
    {
        var rig = new CombatRig();
        var attacker = Attacker(rig, 3, 0);
        // The contact point differs from the attacker's position at x = 3, so the test can tell
        // which of the two the spark uses.
        rig.Hero.EnemyHit(attacker.Transform, 0.1f, Touch(rig, attacker, new Vector2(0.5f, 0.25f)));

        Assert.Equal(new Vector3(0.5f, 0.25f, 0), rig.ParticleHit.Transform.Position);
        Assert.True(rig.ParticleHit.GetComponent<ParticleEffect>()!.IsEmitting);
        Assert.Equal(1, rig.Hero.hitEnemy_audio!.PlayCount);
    }

    /// <summary>
    /// The other object's tag alone decides the damage. A body tagged Ground bumps him in the same
    /// way and costs nothing.
    /// </summary>
    [Theory]
    [InlineData("macan", 0.1f)]
    [InlineData("merak", 0.15f)]
    [InlineData("ular", 0.2f)]
    [InlineData("singo", 0.4f)]
    [InlineData("Ground", 0f)]
    public void BumpingIntoAnEnemyCostsThatKindsPower(string tag, float damage)
    {
        var rig = new CombatRig();
        var other = rig.Scene.CreateObject("bumper");
        other.Tag = tag;
        other.Transform.Position = new Vector3(2, 0, 0);
        other.AddComponent<Body>().GravityScale = 0;
        other.AddComponent<BoxCollider>();
        // At speed 5 it would cover 2.5 units in the half second, enough to reach the hero from 2
        // units away.
        other.GetComponent<Body>()!.Velocity = new Vector2(-5, 0);

        rig.Run(0.5);

        Assert.Equal(1f - damage, rig.Hero.HPKlono, 5);
        if (damage > 0)
        {
            // The spark was put where they met, at the hero's right side, and rides along with him.
            Assert.Same(rig.PlayerObject.Transform, rig.ParticleHit.Transform.Parent);
            Assert.InRange(rig.ParticleHit.Transform.LocalPosition.X, 0.4f, 0.6f);
            Assert.True(rig.HeroBody.Velocity.X < 0);
        }
    }

    /// <summary>
    /// Charging each collider separately would take 0.2 twice and leave 0.6 instead of 0.8.
    /// </summary>
    [Fact]
    public void OneTouchOfAnEnemyCostsItsPowerOnceHoweverManyOfTheHerosCollidersMeetIt()
    {
        // A second solid collider (his legs, as wide as his body) meets the tiger in the same step.
        var rig = new CombatRig(r =>
        {
            var legs = r.PlayerObject.AddComponent<BoxCollider>();
            legs.Size = new Vector2(1f, 0.4f);
            legs.Offset = new Vector2(0, -0.6f);
        });
        rig.Hero.macanPower = 0.2f;
        var tiger = rig.Scene.CreateObject("macan");
        tiger.Tag = "macan";
        tiger.Transform.Position = new Vector3(2, 0, 0);
        tiger.AddComponent<Body>().GravityScale = 0;
        tiger.AddComponent<BoxCollider>();
        tiger.GetComponent<Body>()!.Velocity = new Vector2(-5, 0);

        rig.Run(0.3);

        Assert.Equal(0.8f, rig.Hero.HPKlono, 5);
        Assert.Equal(1, rig.Hero.hitEnemy_audio!.PlayCount);
    }

    /// <summary>
    /// The two boxes leave a gap of 0.05 between them and the tiger is 0.3 high, so it touches the
    /// legs before it has left the body. The contact is never broken, although the collider it is
    /// with changes.
    /// </summary>
    [Fact]
    public void ATigerSlidingDownTheHerosSideFromHisBodyToHisLegsIsStillOneTouch()
    {
        // Body above, legs below, one straight side: the tiger meets the body first, then the legs.
        var rig = new CombatRig(r =>
        {
            r.HeroBox.Size = new Vector2(1f, 0.6f);
            r.HeroBox.Offset = new Vector2(0, 0.3f);
            var legs = r.PlayerObject.AddComponent<BoxCollider>();
            legs.Size = new Vector2(1f, 0.6f);
            legs.Offset = new Vector2(0, -0.35f);
        });
        // With speed 0 the push is 0, so his knock-back ends on the next frame and cannot be what
        // prevents a second charge. Being kinematic, he is not shoved aside by the tiger either.
        rig.Hero.speed = 0;
        rig.HeroBody.BodyType = BodyType.Kinematic;
        rig.Hero.macanPower = 0.2f;
        var tiger = rig.Scene.CreateObject("macan");
        tiger.Tag = "macan";
        tiger.Transform.Position = new Vector3(0.95f, 0.9f, 0);
        tiger.AddComponent<Body>().GravityScale = 0;
        tiger.GetComponent<Body>()!.FreezeRotation = true;
        tiger.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.3f);

        for (int i = 0; i < 40; i++)
        {
            // Set in every frame because the collision takes away the sideways speed that keeps
            // the tiger pressed against him.
            tiger.GetComponent<Body>()!.Velocity = new Vector2(-0.5f, -2f);
            rig.Frames(1);
        }

        Assert.True(tiger.Transform.Position.Y < -0.2f, $"the tiger is at {tiger.Transform.Position}");
        Assert.Equal(0.8f, rig.Hero.HPKlono, 5);
    }

    /// <summary>
    /// Here the gap between the boxes is 0.2 and the lion only 0.1 high, so for a moment it touches
    /// neither. The contact really ends, and it is the knock-back still running from this same
    /// attacker that makes the second meeting part of the first.
    /// </summary>
    [Fact]
    public void AnAttackerMeetingTheHerosOtherColliderWhileHeReelsFromItIsStillOneTouch()
    {
        // Body above and legs below with a gap between: the lion leaves the body before it meets
        // the legs, while the hero is still being knocked back by that first touch.
        var rig = new CombatRig(r =>
        {
            r.HeroBox.Size = new Vector2(1f, 0.5f);
            r.HeroBox.Offset = new Vector2(0, 0.35f);
            var legs = r.PlayerObject.AddComponent<BoxCollider>();
            legs.Size = new Vector2(1f, 0.5f);
            legs.Offset = new Vector2(0, -0.35f);
        });
        // Gives a push of 0.5 * 1.2 = 0.6, the same speed the lion moves left at below. It is
        // above 0.4, so the knock-back lasts as long as that speed does.
        rig.Hero.speed = 0.5f;
        rig.Hero.singoPower = 0.2f;
        var lion = rig.Scene.CreateObject("singo Mech 1");
        lion.Tag = "singo";
        lion.Transform.Position = new Vector3(0.74f, 0.45f, 0);
        var body = lion.AddComponent<Body>();
        body.BodyType = BodyType.Kinematic;
        lion.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.1f);

        for (int i = 0; i < 40; i++)
        {
            // Down the hero's side, keeping up with him as he is pushed away.
            body.Velocity = new Vector2(-0.6f, -2f);
            rig.Frames(1);
        }

        // The legs reach down to 0.6 below his centre, so the lion has passed them completely.
        Assert.True(lion.Transform.Position.Y < -0.6f, $"the lion is at {lion.Transform.Position}");
        Assert.Equal(0.8f, rig.Hero.HPKlono, 5);
    }

    /// <summary>
    /// The lion's power is 0.4 and the thrown blade does a quarter of it, 0.1, which leaves 0.9.
    /// Body, ground detector and wall detector all overlap the blade in one pass, yet damage and
    /// sound must come once.
    /// </summary>
    [Fact]
    public void TheBossesThrownKerisHurtsAQuarterOfItsPowerOncePerPass()
    {
        var rig = new CombatRig(r =>
        {
            // The sensors overlap the blade too; their contacts reach the hero as well.
            var feet = r.Scene.CreateObject("ground detector", r.PlayerObject);
            var box = feet.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.8f, 0.2f);
            var front = r.Scene.CreateObject("wall detector", r.PlayerObject);
            var wall = front.AddComponent<BoxCollider>();
            wall.IsTrigger = true;
            wall.Size = new Vector2(0.2f, 0.8f);
            front.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        });
        // Standing his ground, so the blade passes right through him.
        rig.Hero.speed = 0;
        var blade = rig.Scene.CreateObject("keris singo");
        blade.Tag = "kerisSingo";
        blade.Transform.Position = new Vector3(4, 0, 0);
        blade.AddComponent<Body>().GravityScale = 0;
        blade.AddComponent<BoxCollider>().IsTrigger = true;
        blade.GetComponent<Body>()!.Velocity = new Vector2(-4, 0);

        rig.Run(2);

        // Shows that the blade went through him and out on the other side, so the whole pass is
        // covered.
        Assert.True(blade.Transform.Position.X < -2);
        Assert.Equal(1f - 0.4f * 0.25f, rig.Hero.HPKlono, 5);
        Assert.Equal(1, rig.Hero.hitEnemy_audio!.PlayCount);
    }

    /// <summary>
    /// The colour changes at the limit itself: 0.6 is already middle and 0.3 already empty, while
    /// 0.61 and 0.31 still have the colour above.
    /// </summary>
    [Theory]
    [InlineData(1f, "full")]
    [InlineData(0.61f, "full")]
    [InlineData(0.6f, "middle")]
    [InlineData(0.31f, "middle")]
    [InlineData(0.3f, "empty")]
    [InlineData(0f, "empty")]
    public void TheHealthBarShowsTheHealthInItsColour(float health, string colour)
    {
        var rig = new CombatRig();
        // Takes health to exactly 0 without defeating him, so that the amount healed next is also
        // the resulting health.
        Hit(rig, 1f);
        rig.Hero.AddHPKlono(health);
        rig.Frames(1);

        Assert.Equal(health, rig.Bar.FillAmount);
        var expected = colour switch { "full" => CombatRig.Full, "middle" => CombatRig.Middle, _ => CombatRig.Empty };
        Assert.Equal(expected, rig.Bar.Color);
    }

    /// <summary>
    /// The sum 0.9 + 0.15 would be 1.05; it is cut to 1.
    /// </summary>
    [Fact]
    public void HealingStopsAtFullHealth()
    {
        var rig = new CombatRig();
        Hit(rig, 0.1f);
        rig.Hero.AddHPKlono(0.15f);
        Assert.Equal(1f, rig.Hero.HPKlono);
    }
}
