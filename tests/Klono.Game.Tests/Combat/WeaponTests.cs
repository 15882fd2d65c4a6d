/*
 * Checks what weapons do once an attack is under way: melee zones that hurt enemies and wear the
 * keris, the repair and countdown that restore it, the flight of thrown spears, and the displays
 * for all of these. Every test builds its own CombatRig, adds the components it needs, changes a
 * field, a collider or a saved preference, and steps frames before it reads the outcome. The
 * hero's kerisHP and tombakTotal are the shared state through which these components affect each
 * other.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

public class HitZoneTests
{
    /// <summary>A hit zone on the hero, switched off until the strike, reaching 1 to 2 units in front of him.</summary>
    private static BoxCollider Zone(CombatRig rig, string tag, float power = 1)
    {
        var zone = rig.Scene.CreateObject("senjata " + tag, rig.PlayerObject);
        zone.Tag = tag;
        zone.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(1, 3);
        // Enabling this collider is the strike. It starts off so that enemies can be placed inside
        // its reach without being hit.
        box.Enabled = false;
        zone.AddComponent<weaponPowerHit>().weaponPower = power;
        return box;
    }

    /// <summary>
    /// Each enemy reached costs the keris 0.1, so two take it from 1 to 0.8. With 0.05 left, one
    /// enemy takes it to 0 and not below. The pecut row shows that another weapon's zone leaves the
    /// keris alone.
    /// </summary>
    [Theory]
    [InlineData("keris", 2, 1f, 0.8f)]
    [InlineData("keris", 1, 0.05f, 0f)]
    [InlineData("pecut", 2, 1f, 1f)]
    public void EveryEnemyAKerisStrikeReachesWearsItByATenth(string weapon, int enemies, float kerisBefore, float kerisAfter)
    {
        var rig = new CombatRig();
        var zone = Zone(rig, weapon);
        var hit = new List<enemy>();
        // The enemies stand at heights -1 and 1, both inside the zone, which is 3 tall.
        for (int i = 0; i < enemies; i++) hit.Add(rig.Enemy(i == 0 ? "macan" : "ular", new Vector2(1.6f, i == 0 ? -1 : 1)));
        rig.Frames(1);
        rig.Hero.kerisHP = kerisBefore;

        zone.Enabled = true;
        rig.Frames(3);

        Assert.Equal(kerisAfter, rig.Hero.kerisHP, 5);
        // Enemies start with 3 and the zone's power is 1. The zone stays on for three frames, so 2
        // also shows that one strike hurts each enemy only once.
        Assert.All(hit, e => Assert.Equal(2f, e.HP));
    }

    /// <summary>
    /// Each target fails one condition only: the stray is of an enemy kind but has left the enemy
    /// root, and the crate is under the root and has an enemy component but isn't of an enemy kind.
    /// Neither loses health nor wears the keris.
    /// </summary>
    [Fact]
    public void AZoneHitsOnlyEnemyKindsBelowTheEnemyRoot()
    {
        var rig = new CombatRig();
        var zone = Zone(rig, "keris");
        var stray = rig.Enemy("macan", new Vector2(1.6f, -1));
        stray.Transform.SetParent(null);
        var crate = rig.Box("crate", "Box", new Vector2(1.6f, 1), Vector2.One, parent: rig.EnemyRoot);
        crate.AddComponent<enemy>().HP = 3;
        rig.Frames(1);

        zone.Enabled = true;
        rig.Frames(3);

        Assert.Equal(3f, stray.HP);
        Assert.Equal(3f, crate.GetComponent<enemy>()!.HP);
        Assert.Equal(1f, rig.Hero.kerisHP);
    }

    [Fact]
    public void AWornOutKerisStartsItsCountdownOnTheNextFrame()
    {
        var rig = new CombatRig();
        var recover = rig.Scene.CreateObject("keris recover").AddComponent<HPKerisRecover>();
        var zone = Zone(rig, "keris");
        rig.Enemy("macan", new Vector2(1.6f, 0));
        rig.Frames(1);
        rig.Hero.kerisHP = 0.05f;
        Assert.False(recover.loadingTimer);

        zone.Enabled = true;
        rig.Frames(3);

        Assert.Equal(0f, rig.Hero.kerisHP);
        Assert.True(recover.loadingTimer);
        // The frames just run have already taken a little off the countdown, so the timer is
        // checked against a range and not for its exact maximum.
        Assert.InRange(recover.timer, HPKerisRecover.timerMax - 0.1f, HPKerisRecover.timerMax);
    }
}

public class KerisRepairTests
{
    [Fact]
    public void FiveRepairsFillAnEmptyKerisInFifthsToExactlyItsMaximum()
    {
        var rig = new CombatRig();
        Assert.Equal(1f, rig.Hero.kerisHPMax);
        rig.Hero.kerisHP = 0;

        var steps = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            rig.Hero.AddKeris();
            steps.Add(rig.Hero.kerisHP);
        }

        // Repeated adding of 0.2 gathers rounding errors, so the steps in between get a tolerance.
        // The fifth must be exactly the maximum, and a sixth repair must not go beyond it.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f], steps.Take(4), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(1.0f, steps[4]);
        rig.Hero.AddKeris();
        Assert.Equal(1.0f, rig.Hero.kerisHP);
    }

    [Fact]
    public void TheCountdownRunsTwoHundredSixtyRealSecondsEvenWhilePaused()
    {
        const float dt = 0.25f; // exact in binary: 1040 frames are exactly 260 s
        var rig = new CombatRig();
        var shown = rig.Scene.CreateObject("timer keris").AddComponent<TextWidget>();
        var recover = rig.Scene.CreateObject("keris recover").AddComponent<HPKerisRecover>();
        // The keris is still whole, so this frame shows the full time without starting the
        // countdown.
        rig.Frames(1, dt);
        Assert.Equal("260", shown.Text);

        // Stops game time, so from here the timer can only move by real time.
        rig.Engine.Time.TimeScale = 0;
        rig.Hero.kerisHP = 0;
        rig.Frames(1, dt);
        Assert.True(recover.loadingTimer);
        // After one frame 259.75 s remain, and the display drops the fraction.
        Assert.Equal("259", shown.Text);

        // With the frame before, that makes 1039 frames or 259.75 s, which leaves exactly one step
        // of 0.25. The keris must still be empty at this point.
        rig.Frames(1038, dt);
        Assert.Equal(0.25f, recover.timer);
        Assert.Equal(0f, rig.Hero.kerisHP);

        rig.Frames(1, dt);
        Assert.Equal(1f, rig.Hero.kerisHP);
        Assert.False(recover.loadingTimer);
        Assert.Equal("0", shown.Text);

        // A second wearing-out starts a fresh countdown.
        rig.Hero.kerisHP = 0;
        rig.Frames(1, dt);
        Assert.True(recover.loadingTimer);
        // The frame that notices the empty keris also counts its own dt, so the new countdown
        // reads 259.75 and not 260.
        Assert.Equal(HPKerisRecover.timerMax - dt, recover.timer);
    }

    /// <summary>
    /// Ten frames of a running countdown would overwrite the text if the inactive widget were still
    /// updated.
    /// </summary>
    [Fact]
    public void AnInactiveTimerTextIsLeftAlone()
    {
        var rig = new CombatRig();
        var text = rig.Scene.CreateObject("timer keris");
        var shown = text.AddComponent<TextWidget>();
        shown.Text = "designer";
        text.SetActive(false);
        rig.Scene.CreateObject("keris recover").AddComponent<HPKerisRecover>();
        rig.Hero.kerisHP = 0;
        rig.Frames(10);
        Assert.Equal("designer", shown.Text);
    }
}

public class SpearTests
{
    private static SceneObject SpearTemplate(float speed, bool destroyOnHit = true)
    {
        var spear = new SceneObject("tombak") { Tag = "tombak" };
        // A width of 2 instead of 1 lets a test see that throwing keeps the template's size and
        // changes only its sign.
        spear.Transform.LocalScale = new Vector3(2, 1, 1);
        spear.AddComponent<Body>().GravityScale = 0;
        spear.AddComponent<BoxCollider>().IsTrigger = true;
        var power = spear.AddComponent<weaponPowerHit>();
        power.weaponPower = 1;
        power.destroyOnHit = destroyOnHit;
        spear.AddComponent<tombakShot>().speedTombak = speed;
        return spear;
    }

    /// <summary>
    /// Calls the launcher directly, without the hero's attack or its clip, and returns the last
    /// spear found, so the launch point can be placed anywhere.
    /// </summary>
    private static tombakShot Throw(CombatRig rig, SceneObject template, Vector2 at)
    {
        var launch = rig.Scene.CreateObject("launch point");
        launch.Transform.Position = new Vector3(at, 0);
        var launcher = rig.Scene.CreateObject("thrower").AddComponent<tombakGenerate>();
        launcher.tombak = template;
        launcher.target = launch.Transform;
        launcher.generatetombak();
        return rig.Scene.FindAll<tombakShot>().Last();
    }

    /// <summary>
    /// Only the sign of the hero's x scale counts: 0.5 gives direction 1, not 0.5, so neither the
    /// spear's speed nor its width shrinks with him.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(-0.5f, -1f)]
    public void TheSpearFliesTheWayTheHeroFacesAndTakesOneFromTheStock(float heroScaleX, float direction)
    {
        var rig = new CombatRig();
        rig.PlayerObject.Transform.LocalScale = new Vector3(heroScaleX, 1, 0);

        var spear = Throw(rig, SpearTemplate(speed: 10), new Vector2(0, 3));
        Assert.Equal(direction, spear.direction);
        // The z scale comes out as 0 although the template has 1.
        Assert.Equal(new Vector3(2 * direction, 1, 0), spear.Transform.LocalScale);
        Assert.Equal(2f, rig.Hero.tombakTotal);

        rig.Frames(3);
        Assert.Equal(new Vector2(10 * direction, 0), spear.GetComponent<Body>()!.Velocity);
        Assert.Equal(3f, spear.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Only the horizontal distance counts. The spear is also 10 units above the hero, so at 25
    /// ahead it's nearly 27 away in a straight line and must still stay. The limit itself is
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(25f, false)]
    [InlineData(25.01f, true)]
    [InlineData(-25f, false)]
    [InlineData(-25.01f, true)]
    public void ASpearMoreThanTwentyFiveUnitsFromTheHeroIsGone(float ahead, bool removed)
    {
        var rig = new CombatRig();
        // The hero stands at 3 so that the distance has to be measured from him and not from the
        // origin.
        rig.PlayerObject.Transform.Position = new Vector3(3, 0, 0);
        var spear = Throw(rig, SpearTemplate(speed: 0), new Vector2(3 + ahead, 10));

        rig.Frames(3);

        Assert.Equal(removed, spear.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 2f, 3f)]
    [InlineData(false, 2f, 2f)]
    public void ASpearThatIsNotDestroyedOnHitPassesThroughToTheNextEnemy(bool destroyOnHit, float firstHP, float secondHP)
    {
        var rig = new CombatRig();
        var first = rig.Enemy("macan", new Vector2(5, 0));
        var second = rig.Enemy("merak", new Vector2(12, 0));
        rig.Frames(1);

        var spear = Throw(rig, SpearTemplate(speed: 20, destroyOnHit), new Vector2(2.5f, 0));
        // At speed 20 the spear travels 16 units, from 2.5 to 18.5, past the enemies at 5 and 12
        // unless the first hit destroys it.
        rig.Run(0.8);

        Assert.Equal(firstHP, first.HP);
        Assert.Equal(secondHP, second.HP);
        Assert.Equal(destroyOnHit, spear.Object.IsDestroyed);
    }
}

public class WeaponDisplayTests
{
    [Fact]
    public void BuyingTheWhipDuringPlayUnlocksItOnTheNextFrameForGood()
    {
        var rig = new CombatRig();
        var whip = rig.Scene.CreateObject("senjata pecut", rig.Graphic).AddComponent<SpriteRenderer>();
        whip.Enabled = false;
        var button = rig.Scene.CreateObject("pecut button");
        var padlock = rig.Scene.CreateObject("lock", button);
        rig.Scene.CreateObject("pecut activation").AddComponent<pecutActivation>();

        rig.Frames(3);
        Assert.False(whip.Enabled);
        Assert.True(padlock.ActiveSelf);

        rig.Engine.Prefs.SetInt(PrefKeys.PecutItem, 1);
        rig.Frames(1);
        Assert.True(whip.Enabled);
        Assert.False(padlock.ActiveSelf);

        // Taking the purchase back must change nothing: once unlocked, the whip stays shown and
        // the padlock stays off for the rest of play.
        rig.Engine.Prefs.SetInt(PrefKeys.PecutItem, 0);
        rig.Frames(1);
        Assert.True(whip.Enabled);
        Assert.False(padlock.ActiveSelf);
    }

    /// <summary>
    /// No object named "pecut button" exists here. The activation must cope without it, show the
    /// whip and log no error.
    /// </summary>
    [Fact]
    public void WithoutTheWhipButtonTheWhipStillShows()
    {
        var rig = new CombatRig();
        rig.Engine.Prefs.SetInt(PrefKeys.PecutItem, 1);
        var whip = rig.Scene.CreateObject("senjata pecut", rig.Graphic).AddComponent<SpriteRenderer>();
        whip.Enabled = false;
        rig.Scene.CreateObject("pecut activation").AddComponent<pecutActivation>();

        rig.Frames(2);

        Assert.True(whip.Enabled);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TheStockDisplaysFollowTheHero()
    {
        var rig = new CombatRig();
        var spears = rig.Scene.CreateObject("tombak total").AddComponent<TextWidget>();
        spears.Object.AddComponent<showTombakTotal>();
        var keris = rig.Scene.CreateObject("keris hp").AddComponent<ImageWidget>();
        keris.Object.AddComponent<showKerisHP>();
        // No frame has run yet, so the display must fill in its text as soon as it's added.
        Assert.Equal("3", spears.Text);

        rig.Hero.AddTombak();
        rig.Hero.kerisHP = 0.25f;
        rig.Frames(1);

        Assert.Equal("4", spears.Text);
        Assert.Equal(0.25f, keris.FillAmount);
    }

    [Fact]
    public void TheKerisMarkStaysUprightWhateverItsParentDoes()
    {
        var rig = new CombatRig();
        var mark = rig.Scene.CreateObject("keris mark", rig.Graphic);
        mark.AddComponent<rotationHitKeris>();
        // The mark hangs below the tilted graphic and would lean by 40 degrees with it. The angles
        // read below are world angles, so zero means the tilt was cancelled.
        rig.Graphic.Transform.LocalEulerAngles = new Vector3(0, 0, 40);

        rig.Frames(1);

        var angles = mark.Transform.EulerAngles;
        Assert.Equal(0f, angles.Z, 3);
        Assert.Equal(0f, angles.X, 3);
        Assert.Equal(0f, angles.Y, 3);
    }
}
