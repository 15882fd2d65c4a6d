/*
 * Checks how a drawn pose relates to the physics pose when frames and the 50 steps a second don't
 * line up. A gliding body without gravity gives positions that can be computed by hand; the
 * Transform is what a frame shows and Body.Position is where the last step left the body. The
 * tests compare the two after each frame, after a teleport, and under scale changes that must
 * leave the motion alone.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Physics;

public class InterpolationTests
{
    /// <summary>Records the poses a step hook sees, which must be the physics' own.</summary>
    private sealed class StepWatcher : Behaviour
    {
        public readonly List<(Vector2 Seen, Vector2 Body)> Seen = new();

        protected internal override void OnPhysicsStep()
        {
            var body = GetComponent<Body>()!;
            Seen.Add((new Vector2(Transform.Position.X, Transform.Position.Y), body.Position));
        }
    }

    /// <summary>
    /// The rates cover frames with no step (144), one step each (50) and sometimes two (37).
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    [InlineData(50)]
    [InlineData(37)]
    public void TheFramesPoseLiesBetweenTheLastTwoStepsAndAdvancesEvenly(int fps)
    {
        var rig = new PhysicsRig();
        var box = rig.Box("glider", 0, 0, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0;
        body.Velocity = new Vector2(3, 1);
        var watcher = box.AddComponent<StepWatcher>();

        var xs = new List<float>();
        Vector2 before = body.Position;
        for (int frame = 0; frame < fps * 2; frame++)
        {
            Vector2 stepped = body.Position;
            rig.Engine.Frame(1f / fps);
            // The position changes only in a frame that ran a step, so the start of the segment is
            // kept through frames without one.
            if (body.Position != stepped) before = stepped;
            var shown = PhysicsRig.Position(box);
            // On the segment from the pose before the last step to the pose after it.
            Assert.InRange(shown.X, before.X - 1e-4f, body.Position.X + 1e-4f);
            // Velocity (3, 1) from the origin keeps y at a third of x, so both axes must be
            // blended by the same amount.
            Assert.Equal(shown.X / 3, shown.Y, 1e-3f);
            xs.Add(shown.X);
        }

        float expected = 3f / fps;
        // The first half second is left out. After that each frame advances 3 / fps, such as 0.05
        // at 60, although a step moves the body 0.06.
        for (int i = fps / 2; i < xs.Count; i++) Assert.Equal(expected, xs[i] - xs[i - 1], 1e-3f);
        Assert.All(watcher.Seen, s => Assert.Equal(s.Body.X, s.Seen.X, 1e-4f));
    }

    [Fact]
    public void ATeleportIsShownWhereItWasPutAndNotSmearedFromTheOldPlace()
    {
        var rig = new PhysicsRig();
        var box = rig.Box("glider", 0, 0, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0;
        body.Velocity = new Vector2(3, 0);
        rig.Run(0.5f);

        box.Transform.Position = new Vector3(50, 0, 0);
        // At 144 frames a second most frames run no step: the new place stands until one does.
        rig.Engine.Frame(1f / 144);
        Assert.InRange(box.Transform.Position.X, 50f, 50.03f);
        for (int i = 0; i < 10; i++)
        {
            rig.Engine.Frame(1f / 144);
            // This is frame i + 2 since the teleport, so the glide may have covered that many
            // frames' worth at most. Any blend with the old place, near x = 1.5, would fall below
            // 50.
            Assert.InRange(box.Transform.Position.X, 50f, 50f + 3f * (i + 2) / 144 + 1e-3f);
        }
        // Eleven frames at 144 a second last 0.076 s, room for three whole steps of 0.02 s, hence
        // 0.06. One step more or less would be off by 0.06, beyond the tolerance.
        Assert.Equal(50 + 3 * 0.06f, body.Position.X, 0.02f);
    }

    [Fact]
    public void FlippingTheObjectBetweenStepsDoesNotMoveTheBody()
    {
        // The hero sets his facing scale every frame; that must not be taken for a move.
        var rig = new PhysicsRig();
        var box = rig.Box("runner", 0, 0, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0;
        body.Velocity = new Vector2(5, 0);

        for (int frame = 0; frame < 120; frame++)
        {
            box.Transform.LocalScale = new Vector3(frame % 2 == 0 ? 1 : -1, 1, 0);
            rig.Engine.Frame(1f / 60);
        }

        // The drawn pose trails the body's, so taking a scale change for a move could pull the
        // body back and leave it short of 10.
        Assert.Equal(5 * 2f, body.Position.X, 0.01f);
    }
}
