/*
 * Drives the hero through keys, an on-screen button and direct changes to his body, then checks
 * his speed, facing, ground and wall state and landing sound. The tests build a LevelRig, lay out
 * ground, set input, and run frames so that input and physics take effect before they assert.
 * Several begin with Standing, which hands over a hero already at rest on a floor. Expected
 * numbers come from the rig: a run speed of 4 and a take-off speed of 9.
 */
using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Game.Tests.World;

public class HeroMovementTests
{
    /// <summary>
    /// Half a second of frames lets the hero drop the small gap to the floor. The assertion stops a
    /// test here if he never landed, so later failures are about movement and not the setup.
    /// </summary>
    private static LevelRig Standing()
    {
        var rig = new LevelRig().WithHero();
        rig.Ground("floor", 0, 0);
        rig.Frames(30);
        Assert.True(rig.Player.isground);
        return rig;
    }

    [Fact]
    public void BothArrowKeysHeldRunAndFaceLeft()
    {
        // Right goes down first and stays down, so the result shows that left wins whenever both
        // are held. Ten frames at 4 units a second cover at most 0.67 units, and the limit of 0.3
        // leaves room for the start.
        var rig = Standing();
        rig.Hold(Key.Right);
        rig.Hold(Key.Left);
        rig.Frames(10);
        Assert.Equal(-4f, rig.HeroBody.Velocity.X, 3);
        Assert.True(rig.Hero.Transform.LocalScale.X < 0);
        Assert.True(rig.Hero.Transform.Position.X < -0.3f);
    }

    [Fact]
    public void ReleasingOneArrowWhileTheOtherIsHeldStopsForThatFrameOnly()
    {
        var rig = Standing();
        rig.Hold(Key.Right);
        rig.Hold(Key.Left);
        rig.Frames(5);
        // The release of one arrow stops the hero for a frame even though the other is still down.
        // The frame after that sees right held and no release, so he runs again at 4.
        rig.Release(Key.Left);
        rig.Frames(1);
        Assert.Equal(0f, rig.HeroBody.Velocity.X);
        Assert.False(rig.Player.onwalkControl);
        rig.Frames(1);
        Assert.Equal(4f, rig.HeroBody.Velocity.X, 3);
        Assert.True(rig.Player.onwalkControl);
        Assert.Equal(1f, rig.Hero.Transform.LocalScale.X);
        Assert.Equal(0f, rig.Hero.Transform.LocalScale.Z); // the game flips with a flat z scale
    }

    [Fact]
    public void AJumpInTheAirOnlySetsTheGravityScale()
    {
        var rig = Standing();
        rig.Tap(Key.Space);
        rig.Frames(1);
        Assert.Equal(9f, rig.HeroBody.Velocity.Y, 1);
        rig.Frames(10);
        Assert.False(rig.Player.isground);
        // The rig starts the hero at a gravity scale of 3, so it is changed to 1 here to make the
        // jump key's write of 3 visible.
        rig.HeroBody.GravityScale = 1;
        float vy = rig.HeroBody.Velocity.Y;
        rig.Tap(Key.Up);
        rig.Frames(1);
        Assert.Equal(3f, rig.HeroBody.GravityScale);
        Assert.True(rig.HeroBody.Velocity.Y < vy, "no second take-off in the air");
    }

    [Fact]
    public void PushingAgainstAWallTurnsTheHeroButLeavesHisSpeedToPhysics()
    {
        var rig = Standing();
        // The wall's left face is at 1.2 - 0.5 = 0.7 and it stands from y = 0 to 3. The hero is
        // 0.3 wide on each side, so he is stopped near x = 0.4, well within the 40 frames.
        rig.Ground("wall", 1.2f, 3f, width: 1f, height: 3f);
        rig.Hold(Key.Right);
        rig.Frames(40);
        Assert.True(rig.Player.iswall);
        rig.Release(Key.Right);
        rig.Frames(1);
        // Plants a small speed that is not the run speed. If the run code still wrote the speed
        // against a wall, it would read 4 a frame later.
        rig.HeroBody.Velocity = new Vector2(0.25f, 0);
        rig.Hold(Key.Right);
        rig.Frames(1);
        Assert.True(rig.Player.onwalkControl);
        Assert.NotEqual(4f, rig.HeroBody.Velocity.X);
        rig.Release(Key.Right);
        rig.Hold(Key.Left);
        rig.Frames(1);
        Assert.True(rig.Hero.Transform.LocalScale.X < 0, "he turns even while the wall blocks");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LandingPlaysTheLandingSoundOnlyWithoutRunInput(bool running, bool soundExpected)
    {
        var rig = new LevelRig().WithHero(feetY: 2f);
        rig.Ground("floor", 0, 0);
        if (running) rig.Hold(Key.Right);
        rig.Frames(60);
        Assert.True(rig.Player.isground, $"hero at {rig.Hero.Transform.Position}, v {rig.HeroBody.Velocity}");
        // Accepts a sound that is still playing as well as one already counted, so the check does
        // not depend on when in the 60 frames he lands.
        Assert.Equal(soundExpected, rig.DropAudio.IsPlaying || rig.DropAudio.PlayCount > 0);
    }

    [Fact]
    public void LeavingOneOfTwoOverlappingGroundsKeepsTheHeroGroundedByTheOther()
    {
        var rig = new LevelRig().WithHero();
        // This block spans x = -1.1 to 0.9 and the second -0.5 to 1.5, so the feet sensor at x = 0
        // touches both. Disabling one must not clear the grounded state the other still supports.
        var first = rig.Ground("first", -0.1f, 0, width: 2f);
        rig.Ground("second", 0.5f, 0, width: 2f);
        rig.Frames(30);
        Assert.True(rig.Player.isground);
        first.GetComponent<BoxCollider>()!.Enabled = false;
        rig.Frames(3);
        Assert.True(rig.Player.isground);
    }

    [Fact]
    public void AHeroWhoFallsOutOfTheLevelHangsStill()
    {
        // There is no floor, so he falls freely from -149 and passes -150 within the 30 frames.
        // After that both gravity and speed are expected to be zero.
        var rig = new LevelRig().WithHero(feetY: -149f);
        rig.Frames(30);
        Assert.Equal(0f, rig.HeroBody.GravityScale);
        Assert.Equal(Vector2.Zero, rig.HeroBody.Velocity);
        Assert.True(rig.Hero.Transform.LocalPosition.Y < -150f);
    }

    [Fact]
    public void DirectionButtonsRunWhileHeldAndStopWhenReleasedAnywhere()
    {
        var rig = Standing();
        var control = rig.Scene.CreateObject("Control");
        var right = rig.Scene.CreateObject("right button", control);
        right.AddComponent<WidgetRect>();
        var button = right.AddComponent<mobileControl>();
        button.player = rig.Player;

        rig.Engine.Input.PointerDown(right, PointerTargetKind.Widget, new Vector2(100, 900));
        rig.Frames(5);
        Assert.Equal(mobileControl.RightHeld, button.nav);
        Assert.Equal(4f, rig.HeroBody.Velocity.X, 3);

        // The finger slides off the button before it lifts: the release still reaches it.
        rig.Engine.Input.PointerUp(null, PointerTargetKind.Widget, new Vector2(600, 300));
        rig.Frames(1);
        Assert.Equal(mobileControl.NotHeld, button.nav);
        Assert.Equal(0f, rig.HeroBody.Velocity.X);
        Assert.False(rig.Player.onwalkControl);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(50)]
    public void HoldingRightTheDrawnHeroAdvancesEvenlyEveryFrame(int fps)
    {
        var rig = Standing();
        rig.Hold(Key.Right);
        for (int i = 0; i < fps / 2; i++) rig.Engine.Frame(1f / fps); // up to speed

        // Warm-up and measurement together take about 1.5 seconds, or 6 units of running, so he
        // stays on the floor, which ends at x = 20.
        float last = rig.Hero.Transform.Position.X;
        var advances = new List<float>();
        for (int i = 0; i < fps; i++)
        {
            // The expected share changes with the rate: 4 / 50 = 0.08 units, but 4 / 144 = 0.028.
            // A position that moved only on physics steps would give uneven advances whenever the
            // frame rate and step rate differ.
            rig.Engine.Frame(1f / fps);
            float x = rig.Hero.Transform.Position.X;
            advances.Add(x - last);
            last = x;
        }

        // 4 units a second, the same share every frame: no frame stands still or leaps.
        Assert.All(advances, a => Assert.Equal(4f / fps, a, 1e-3f));
    }
}
