/*
 * Tests moving platforms and sine swings by stepping real frames and reading positions, flags and
 * gravity. The platform tests share a builder that puts a kinematic platform between two marker
 * objects in a level rig, and they count frames so that each check falls clearly before or after a
 * pause ends. The swing tests need no level, so they use a bare engine with one object. Frame
 * counts in the platform tests are read at 60 a second, so changing a wait or speed means working
 * them out again.
 */
using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Game.Tests.World;

public class PlatformTests
{
    /// <summary>A platform between posA and posB; <paramref name="before"/> adds what the level has before it is made.</summary>
    private static (LevelRig rig, MovingGround platform) Platform(float wait = 1f, Action<LevelRig>? before = null)
    {
        // The order matters: whatever the caller adds comes first, then the two markers, and the
        // platform is wired completely before Adopt puts it in the scene, so it never runs there
        // with posA or posB unset. The defaults give a path from x = 0 to x = 4 at 2 units a
        // second.
        var rig = new LevelRig();
        before?.Invoke(rig);
        var a = rig.Scene.CreateObject("posA");
        var b = rig.Scene.CreateObject("posB");
        b.Transform.LocalPosition = new Vector3(4, 0, 0);
        var holder = rig.Scene.CreateObject("platform 1", rig.GroundMove);
        var obj = new SceneObject("Ground Mov") { Tag = "Ground" };
        var body = obj.AddComponent<Body>();
        body.BodyType = BodyType.Kinematic;
        obj.AddComponent<BoxCollider>().Size = new Vector2(2, 0.4f);
        var mg = obj.AddComponent<MovingGround>();
        mg.posA = a.Transform;
        mg.posB = b.Transform;
        mg.speed = 2;
        mg.waitingMove = wait;
        rig.Scene.Adopt(obj, holder);
        return (rig, mg);
    }

    [Fact]
    public void APlatformWaitsFirstThenTravelsAndStopsDeadAtTheFarEnd()
    {
        var (rig, p) = Platform();
        // 55 frames are 0.92 s, just short of the 1 s wait. The next 30 bring it to 1.42 s, so the
        // platform has travelled about 0.8 units.
        rig.Frames(55);
        Assert.True(p.onStop);
        Assert.Equal(0f, p.Transform.Position.X, 3);
        rig.Frames(30);
        Assert.False(p.onStop);
        Assert.True(p.Transform.Position.X > 0.3f, "it leaves posA without turning there again");

        // 4 units at 2 u/s: about two seconds later it reaches posB and pauses there.
        rig.Frames(120);
        Assert.True(p.onStop);
        Assert.Equal(Vector2.Zero, p.rb!.Velocity);
        Assert.InRange(p.Transform.Position.X, 3.9f, 4.0f); // it turns within 0.1 of the end
        // The direction already points back to posA while the platform is still pausing, so the
        // turn happens on arrival and not when the pause ends.
        Assert.Equal(-1f, p.moveDirection.X, 3);
        // The pause begins near 2.95 s and ends near 3.95 s. This brings the total to 275 frames,
        // or 4.58 s, well into the way back.
        rig.Frames(70);
        Assert.False(p.onStop);
        Assert.True(p.Transform.Position.X < 3.9f);
    }

    [Fact]
    public void ResetDuringAPauseLetsThePauseEndAtItsOwnTime()
    {
        var (rig, p) = Platform(wait: 1f);
        rig.Frames(30);
        Assert.True(p.onStop);
        // reset clears onStop at once, halfway through the first pause, but leaves that pause's
        // sequence running.
        p.reset();
        Assert.False(p.onStop);
        rig.Frames(1);
        // The arrival test turns it again at posA, but the first sequence still runs: the turn
        // made by the reset's arrival is refused while onTrans is set, so the old pause releases it.
        rig.Frames(35);
        Assert.False(p.onStop);
        Assert.Equal(Vector3.Zero, p.startPos);
    }

    [Fact]
    public void TheHeroRidesAPlatformAndIsPressedOntoItWhenItStarts()
    {
        var (rig, p) = Platform(wait: 0.5f);
        rig.WithHero(x: 0f, feetY: 0.3f);
        // He has to land while the platform still waits: 20 frames are 0.33 s of the 0.5 s pause.
        rig.Frames(20);
        Assert.True(rig.Player.isOnMovingGround);
        Assert.Same(p.rb, rig.Player.GroundRb);
        rig.Frames(40);
        Assert.Equal(player.RideGravity, rig.HeroBody.GravityScale);
        float startX = rig.Hero.Transform.Position.X;
        // One second at 2 units a second is 2 units, and the platform is still short of posB, so
        // 1.5 leaves room for a ride that isn't exact.
        rig.Frames(60);
        Assert.True(rig.Hero.Transform.Position.X > startX + 1.5f, "he travels with the platform");

        rig.Tap(Key.Space);
        rig.Frames(1);
        Assert.False(rig.Player.isOnMovingGround);
        Assert.Equal(player.RunGravity, rig.HeroBody.GravityScale);
    }

    [Fact]
    public void APlatformLeftBehindNoLongerPressesTheHeroDown()
    {
        var (rig, p) = Platform(wait: 0.5f, before: r =>
        {
            r.WithHero(x: 0f, feetY: 0.3f);
            r.Ground("floor", -10, 0, width: 6f);
        });
        // 10 frames let him land, and the 3 after the move let the ground check see the floor.
        // Both fit within the 0.5 s pause.
        rig.Frames(10);
        Assert.True(rig.Player.isOnMovingGround);
        // He steps over onto the floor before it starts: the body stays in GroundRb, but he stands elsewhere.
        rig.Hero.Transform.Position = new Vector3(-10f, 0.02f, 0);
        rig.Frames(3);
        Assert.True(rig.Player.isground);
        Assert.False(rig.Player.isOnMovingGround);
        Assert.Same(p.rb, rig.Player.GroundRb);
        // Set by hand so that RideGravity, if the platform applied it on starting, would show in
        // the last check.
        rig.HeroBody.GravityScale = player.RunGravity;
        rig.Frames(60);
        Assert.False(p.onStop);
        Assert.Equal(player.RunGravity, rig.HeroBody.GravityScale);
    }

    [Fact]
    public void AJumpWhilePausedKeepsThePlatformLink()
    {
        var (rig, _) = Platform(wait: 5f);
        rig.WithHero(x: 0f, feetY: 0.3f);
        rig.Frames(20);
        Assert.True(rig.Player.isOnMovingGround);
        // The long wait keeps the platform still, and the stopped clock makes this a jump during a
        // pause: he gets his upward speed, but the link stays and no sound plays. In the running
        // game, a jump ends the link.
        rig.Engine.Time.TimeScale = 0;
        rig.Player.jump();
        Assert.True(rig.Player.isOnMovingGround);
        Assert.Equal(9f, rig.HeroBody.Velocity.Y);
        Assert.Equal(0, rig.Player.jump_audio!.PlayCount);
    }

    [Theory]
    [InlineData(0.0, 2f)]
    [InlineData(0.5, 4f)]
    [InlineData(1.5, 0f)]
    public void ASwingFollowsTheSineOfGameTime(double seconds, float expectedX)
    {
        // The expected places follow x = 4 * (sin(2 * pi * t / 2) + 1) / 2. At 0 s the sine is 0
        // and x is 2, at 0.5 s it is 1 and x is 4, and at 1.5 s it is -1 and x is 0.
        var engine = new Engine(new CodeSceneSource().Add("t", _ => []));
        engine.LoadSceneNow("t");
        var obj = engine.Scene.CreateObject("swing");
        var swing = obj.AddComponent<groundMove>();
        swing.movementVector = new Vector3(4, 0, 0);
        swing.period = 2;
        // Frames of 1/40 s land exactly on the sample times.
        int frames = (int)Math.Round(seconds * 40);
        // A frame of no length lets the swing place itself at time 0, which the 0 s case needs
        // because its loop runs no frames.
        engine.Frame(0);
        for (int i = 0; i < frames; i++) engine.Frame(1 / 40f);
        Assert.Equal(expectedX, obj.Transform.Position.X, 2);
    }

    [Fact]
    public void ASwingWithNoPeriodNeverMoves()
    {
        var engine = new Engine(new CodeSceneSource().Add("t", _ => []));
        engine.LoadSceneNow("t");
        var obj = engine.Scene.CreateObject("swing");
        obj.Transform.LocalPosition = new Vector3(1, 2, 0);
        var swing = obj.AddComponent<groundMove>();
        swing.movementVector = new Vector3(4, 0, 0);
        // A period of zero can't be divided by, so the swing must leave the object exactly where
        // it was put.
        swing.period = 0;
        for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);
        Assert.Equal(new Vector3(1, 2, 0), obj.Transform.Position);
    }
}
