/*
 * Runs Body in a simulated world and checks how motion, mass, colliders and scene transforms act
 * on each other. Each test builds its own PhysicsRig, puts boxes in it, lets time pass with Run
 * and then compares Body and Transform values. Where a body has to settle first, the rig runs once
 * before the change under test is made. Most checks on moving bodies allow a tolerance, because
 * the simulation advances in steps.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void GravityScaleSetsHowFarABodyFallsInASecond(float scale)
    {
        var rig = new PhysicsRig();
        var box = rig.Box("box", 0, 10, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = scale;

        rig.Run(1);

        // Half g t², give or take the 50-step integration.
        float fallen = 10 - box.Transform.Position.Y;
        // At scale 1 the ideal fall is 0.5 * 9.81 = 4.905, while 50 steps that update speed before
        // position give about 5.0. The 0.15 margin grows with the scale; the fixed 0.001 keeps
        // some room at scale 0, where the range would otherwise be a single point.
        Assert.InRange(fallen, 4.905f * scale - 0.15f * scale - 0.001f, 4.905f * scale + 0.15f * scale + 0.001f);
        Assert.Equal(-9.81f * scale, body.Velocity.Y, 0.01f);
        Assert.Equal(0, box.Transform.Position.X, 0.0001f);
    }

    [Fact]
    public void VelocitySetBeforeTheBodyIsInTheWorldCarriesOver()
    {
        var rig = new PhysicsRig();
        var template = new SceneObject("thrown");
        template.Transform.LocalPosition = new Vector3(0, 0, 3);
        // Without gravity the speeds stay constant, so after one second the position equals the
        // velocity.
        var body = new Body { GravityScale = 0 };
        template.AddComponent(body);
        template.AddComponent<BoxCollider>();
        body.Velocity = new Vector2(3, -1);
        body.AngularVelocity = 90;
        body.AddImpulse(new Vector2(1, 0)); // a unit box weighs 1: one more unit per second
        // The impulse doesn't show in Velocity while the body is outside the world. It counts once
        // the object is adopted: 3 + 1 / 1 = 4 units per second, the X checked below.
        Assert.Equal(new Vector2(3, -1), body.Velocity);

        rig.Scene.Adopt(template);
        rig.Run(1);

        Assert.Equal(4, body.Position.X, 0.01f);
        Assert.Equal(-1, body.Position.Y, 0.01f);
        Assert.Equal(3, template.Transform.Position.Z); // the drawing depth is the scene's, not physics'
        Assert.Equal(90, body.Rotation, 0.5f);
    }

    [Fact]
    public void SetMassOutlastsShapeChanges()
    {
        var rig = new PhysicsRig();
        var box = rig.Box("box", 0, 0, 2, 2, BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0;
        Assert.Equal(4, body.EffectiveMass, 0.001f); // density 1 over the drawn outline

        body.Mass = 0.5f;
        box.AddComponent(new BoxCollider { Size = new Vector2(3, 1), Offset = new Vector2(1, 0) });
        // GetComponent gives the first collider, the 2 by 2 one, which shrinks to an area of 1,
        // while the added one has 3. Neither change may replace the mass set by hand.
        box.GetComponent<BoxCollider>()!.Size = new Vector2(1, 1);
        body.AddImpulse(new Vector2(1, 0));
        rig.Run(1);

        Assert.Equal(0.5f, body.EffectiveMass, 0.001f);
        // 1 / 0.5 = 2. Had the mass gone back to the shapes' 4, the speed would be 0.25.
        Assert.Equal(2, body.Velocity.X, 0.001f);
        // Zero removes the mass set by hand rather than making the body weightless.
        body.Mass = 0;
        Assert.Equal(4, body.EffectiveMass, 0.001f); // back to the shapes: 1 + 3
    }

    [Fact]
    public void KinematicPlatformCarriesTheBoxStandingOnIt()
    {
        var rig = new PhysicsRig();
        var platform = rig.Box("platform", 0, 0, 8, 0.5f, BodyType.Kinematic);
        platform.Transform.LocalPosition = new Vector3(0, 0, 5);
        // The platform's top is at 0.5 / 2 = 0.25 and the box reaches 0.5 below its centre, so at
        // 0.75 it just touches.
        var box = rig.Box("box", 0, 0.75f, body: BodyType.Dynamic);
        rig.Run(0.5f); // settle

        platform.GetComponent<Body>()!.Velocity = new Vector2(2, 0);
        rig.Run(2);

        Assert.Equal(4, platform.Transform.Position.X, 0.05f);
        Assert.Equal(5, platform.Transform.Position.Z);
        Assert.Equal(0, platform.Transform.Position.Y, 0.001f);
        // The box gets no velocity of its own, so a speed of 2 shows that it no longer slips on
        // the platform.
        Assert.Equal(2, box.GetComponent<Body>()!.Velocity.X, 0.05f);
        // Still on top: friction took it along rather than the platform sliding out from under it.
        Assert.InRange(box.Transform.Position.X - platform.Transform.Position.X, -1.5f, 0.5f);
        Assert.Equal(0.75f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void MovePositionSweepsAKinematicBodySoItsRiderComesAlong()
    {
        var rig = new PhysicsRig();
        var platform = rig.Box("platform", 0, 0, 8, 0.5f, BodyType.Kinematic);
        var body = platform.GetComponent<Body>()!;
        var box = rig.Box("box", 0, 0.75f, body: BodyType.Dynamic);
        rig.Run(0.5f);

        var riderVelocities = new List<float>();
        for (int i = 1; i <= 60; i++)
        {
            body.MovePosition(new Vector2(i * 0.02f, 0)); // 1 unit per second, one step per frame at 50 fps
            rig.Engine.Frame(0.02f);
            riderVelocities.Add(box.GetComponent<Body>()!.Velocity.X);
        }

        // 60 moves of 0.02 end at 1.2.
        Assert.Equal(1.2f, body.Position.X, 0.01f);
        Assert.Equal(Vector2.Zero, body.Velocity); // a sweep doesn't leave the platform moving
        // Only the last sample is checked, as friction needs some steps to bring the rider up to
        // speed.
        Assert.Equal(1f, riderVelocities[^1], 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenRotationIgnoresAngularImpulses(bool freeze)
    {
        var rig = new PhysicsRig();
        var box = rig.Box("spinner", 0, 0, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        body.GravityScale = 0;
        body.FreezeRotation = freeze;

        body.AddAngularImpulse(0.5f);
        rig.Run(0.5f);

        if (freeze)
        {
            // Compared without a tolerance: a frozen body may not turn even slightly.
            Assert.Equal(0, body.AngularVelocity);
            Assert.Equal(0, box.Transform.EulerAngles.Z);
        }
        else
        {
            // A unit box (mass 1, inertia about 1/6) turns at about 3 rad/s.
            Assert.InRange(body.AngularVelocity, 160f, 190f);
            // Angles are in degrees here: 3 rad/s is about 172 a second, so half a second turns
            // the box by about 86. This holds only if the spin doesn't slow down.
            Assert.Equal(body.AngularVelocity * 0.5f, body.Rotation, 1f);
        }
    }

    [Fact]
    public void TimeScaleZeroStopsThePhysics()
    {
        var rig = new PhysicsRig();
        var box = rig.Box("box", 0, 10, body: BodyType.Dynamic);
        var log = box.AddComponent<ContactLog>();
        rig.Floor();
        // Half a second of falling takes the box down only about 1.2 from 10, so the pause below
        // catches it in mid-air, before any contact is logged.
        rig.Run(0.5f);
        var before = box.Transform.Position;

        rig.Engine.Time.TimeScale = 0;
        rig.Run(5);

        Assert.Equal(before, box.Transform.Position);
        Assert.Empty(log.Lines);
        rig.Engine.Time.TimeScale = 1;
        rig.Run(2);
        Assert.Equal(["hit floor/BoxCollider"], log.Lines);
    }

    public static TheoryData<string> WaysToPullTheFloorAway => new()
    {
        "disable collider", "deactivate object", "destroy object", "move object", "move kinematic floor",
    };

    [Theory]
    [MemberData(nameof(WaysToPullTheFloorAway))]
    public void ABoxRestingOnTheFloorFallsWhenTheFloorGoes(string how)
    {
        var rig = new PhysicsRig();
        var floor = rig.Box("floor", 0, -0.5f, 10, 1, how == "move kinematic floor" ? BodyType.Kinematic : null);
        var box = rig.Box("box", 0, 0.5f, body: BodyType.Dynamic);
        rig.Run(2); // long enough for a body that could sleep to fall asleep
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);

        switch (how)
        {
            case "disable collider": floor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": floor.SetActive(false); break;
            case "destroy object": rig.Scene.Destroy(floor); break;
            // Both move cases end up here. They differ in the floor itself, which has a kinematic
            // body in one and none in the other.
            default: floor.Transform.Position = new Vector3(30, -0.5f, 0); break;
        }
        rig.Run(0.5f);

        // Half a second of free fall is about 1.2, which takes the box from 0.5 to about -0.7. One
        // that stayed asleep would still be at 0.5.
        Assert.True(box.Transform.Position.Y < -0.5f, $"box at {box.Transform.Position.Y}");
        Assert.Equal(0, box.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void DisabledBodyLeavesTheWorldAndComesBackWhereTheObjectIs()
    {
        var rig = new PhysicsRig();
        var box = rig.Box("box", 0, 5, body: BodyType.Dynamic);
        var body = box.GetComponent<Body>()!;
        rig.Run(0.5f);
        var fallSpeed = body.Velocity.Y;

        body.Enabled = false;
        rig.Run(1);
        // Without its body the box is a static collider where it was left.
        Assert.Equal(1, rig.Engine.Physics.ColliderCount);
        Assert.Equal(0, rig.Engine.Physics.BodyCount);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedBody);
        var parked = box.Transform.Position.Y;
        // Moved while it has no body, so the body that comes back must start at x = 2 and not
        // where the old one left the world.
        box.Transform.Position = new Vector3(2, parked, 0);

        body.Enabled = true;
        // Read before another step runs, so gravity can't have changed it: the speed from before
        // the pause is restored, not reset to zero.
        Assert.Equal(fallSpeed, body.Velocity.Y, 0.001f);
        rig.Run(0.02f * 3);
        Assert.Equal(body, box.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Equal(2, box.Transform.Position.X, 0.001f);
        Assert.True(box.Transform.Position.Y < parked);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirParentsBody()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var hero = rig.Scene.CreateObject("hero");
        hero.Transform.LocalPosition = new Vector3(0, 3, 0);
        // With rotation frozen, the feet keep their offset of (1, -1) from the hero along the
        // world's axes.
        var body = new Body { FreezeRotation = true };
        hero.AddComponent(body);
        // Only the feet, one unit to the right and one down, touch anything.
        var feet = rig.Box("feet", 1, -1, 0.5f, 0.5f, parent: hero);

        rig.Run(2);

        Assert.Equal(body, feet.GetComponent<BoxCollider>()!.AttachedBody);
        // Feet 0.5 high rest with their centre 0.25 above the floor, which holds the hero one unit
        // higher, at 1.25.
        Assert.Equal(0.25f, feet.Transform.Position.Y, 0.02f);
        Assert.Equal(1.25f, hero.Transform.Position.Y, 0.02f);
        Assert.Equal(1, feet.Transform.Position.X - hero.Transform.Position.X, 0.0001f);
    }

    [Fact]
    public void BodiesKeptAcrossScenesKeepSimulatingWhileTheOldSceneLeavesTheWorld()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var box = rig.Box("kept", 0, 0.5f, body: BodyType.Dynamic);
        // Has to come before the load, or the box would go with its scene.
        rig.Engine.KeepAcrossScenes(box);
        rig.Run(1);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);

        Assert.True(rig.Engine.LoadSceneNow("other"));
        // Only the box is left; the floor's collider must be gone as soon as the load returns,
        // before any step runs.
        Assert.Equal(1, rig.Engine.Physics.BodyCount);
        Assert.Equal(1, rig.Engine.Physics.ColliderCount);
        rig.Run(1);

        // A second of free fall is about 4.9, from 0.5 to about -4.4. If the old floor still held
        // the box, or it slept on, it would stay at 0.5.
        Assert.True(box.Transform.Position.Y < -3, $"kept box at {box.Transform.Position.Y}");
    }
}
