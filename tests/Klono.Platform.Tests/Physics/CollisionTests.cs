/*
 * Builds small scenes through PhysicsRig, runs them for a set time, then compares what the contact
 * hooks recorded and where objects ended with values worked out from the geometry. ContactLog
 * components gather the hooks' output, so a log has to be attached before the frames whose
 * contacts it should hold. The other tests query the world directly with OverlapPoint and Raycast,
 * in some cases without running a frame. Each test makes its own rig, so no scene carries over
 * from one to the next.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Physics;

public class CollisionTests
{
    /// <summary>
    /// The body sits on the crate and the collider on its child, so the landing has to reach two
    /// logs on the falling side and one on the floor. The shape's bottom starts at y = 1.5 and
    /// meets the floor's top at 0.
    /// </summary>
    [Fact]
    public void LandingReportsOnceToTheColliderTheBodyAndTheGround()
    {
        var rig = new PhysicsRig();
        var floor = rig.Floor();
        floor.Tag = "Ground";
        var floorLog = floor.AddComponent<ContactLog>();
        var crate = rig.Scene.CreateObject("crate");
        crate.Transform.LocalPosition = new Vector3(0, 2, 0);
        crate.AddComponent(new Body { FreezeRotation = true });
        var crateLog = crate.AddComponent<ContactLog>();
        var shape = rig.Box("shape", 0, 0, parent: crate);
        var shapeLog = shape.AddComponent<ContactLog>();

        rig.Run(3); // lands after about 0.5 s, then rests

        var seen = Assert.Single(shapeLog.Collisions);
        // Both logs must hold the very same Contact instance, so the child and the body's object
        // are told of one event, not of two equal ones.
        Assert.Same(seen, Assert.Single(crateLog.Collisions));
        Assert.Same(shape.GetComponent<BoxCollider>(), seen.Own);
        Assert.Equal("floor", seen.OtherObject.Name);
        Assert.Equal("Ground", seen.Other.Tag);
        Assert.InRange(seen.Points.Count, 1, 2);
        foreach (var p in seen.Points)
        {
            // The floor's top is y = 0 and the box reaches 0.5 to either side, hence the limits
            // with a little slack for the solver.
            Assert.Equal(0, p.Point.Y, 0.03f);
            Assert.InRange(p.Point.X, -0.51f, 0.51f);
            Assert.Equal(0, p.Normal.X, 0.001f);
            Assert.Equal(1, p.Normal.Y, 0.001f);
        }
        // Falling 1.5 units in about 0.5 s means roughly 6 units a second at the end, so -4 leaves
        // room yet shows that the speed was taken before the impact stopped the crate.
        Assert.True(seen.RelativeVelocity.Y < -4, $"relative velocity {seen.RelativeVelocity}");

        // The floor's view is mirrored: its own collider comes first, and normal and relative
        // velocity change sign. The other object is the child with the collider, not the crate
        // with the body.
        var ground = Assert.Single(floorLog.Collisions);
        Assert.Same(floor.GetComponent<BoxCollider>(), ground.Own);
        Assert.Equal("shape", ground.OtherObject.Name);
        Assert.Equal(-1, ground.Normal.Y, 0.001f);
        Assert.Equal(-seen.RelativeVelocity, ground.RelativeVelocity);
        Assert.Equal(0.5f, shape.Transform.Position.Y, 0.02f);
    }

    /// <summary>
    /// The outline's legs span x from -1 to -0.5 and 0.5 to 1, with a lintel above y = 0.5. Both
    /// legs touch the floor, yet the collider as a whole may report just one begin.
    /// </summary>
    [Fact]
    public void ConcavePolygonRestingOnSeveralPartsBeginsOnce()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var arch = rig.Scene.CreateObject("arch");
        arch.Transform.LocalPosition = new Vector3(0, 3, 0);
        arch.AddComponent(new Body { FreezeRotation = true });
        // An arch standing on two legs (clockwise, which is as good as anticlockwise).
        arch.AddComponent(new PolygonCollider
        {
            Points = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1), new(0.5f, -1), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-0.5f, -1)],
        });
        var log = arch.AddComponent<ContactLog>();

        rig.Run(3);

        Assert.Single(log.Collisions);
        // The legs end 1 below the object's origin, so it rests at y = 1. The queries below then
        // fall at local (0, -0.5), between the legs, and (0.75, -0.5), inside the right one.
        Assert.Equal(1, arch.Transform.Position.Y, 0.02f);
        // The gap under the arch is empty.
        Assert.Null(rig.Engine.Physics.OverlapPoint(new Vector2(0, 0.5f)));
        Assert.NotNull(rig.Engine.Physics.OverlapPoint(new Vector2(0.75f, 0.5f)));
    }

    /// <summary>
    /// Mirroring the scale changes the collider's shape while it is touching the floor. If that
    /// dropped and remade the contact, a second begin would be logged.
    /// </summary>
    [Fact]
    public void TurningAroundByNegativeScaleKeepsTheContact()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var hero = rig.Box("hero", 0, 0.5f, 1, 2, BodyType.Dynamic);
        // Box placed the object at y = 0.5, but a box 2 high needs its centre at 1 to stand on the
        // floor without sinking in or dropping.
        hero.Transform.LocalPosition = new Vector3(0, 1, 0);
        hero.GetComponent<Body>()!.FreezeRotation = true;
        var log = hero.AddComponent<ContactLog>();
        rig.Run(1);

        for (int i = 0; i < 6; i++)
        {
            // Even rounds mirror the hero and odd ones turn it back, so the last of the six leaves
            // the scale at 1.
            hero.Transform.LocalScale = new Vector3(i % 2 == 0 ? -1 : 1, 1, 1);
            rig.Run(0.2f);
        }

        Assert.Single(log.Collisions);
        Assert.Equal(1, hero.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void ADetectorInFrontFollowsEveryTurnAndSeesTheWallAheadOnly()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("wall", 2, 1, 0.5f, 2);
        var walker = rig.Box("walker", 0, 0.5f, 1, 1, BodyType.Dynamic);
        walker.GetComponent<Body>()!.FreezeRotation = true;
        // A feeler reaching from the walker's front: it reaches the wall only when facing it.
        var feeler = rig.Scene.CreateObject("feeler", walker);
        // The feeler covers 0.3 to 1.9 ahead of the walker and the wall starts at x = 1.75, so
        // they overlap by 0.15 when facing right. Mirrored, it covers -1.9 to -0.3 and touches
        // nothing that is logged.
        feeler.AddComponent(new BoxCollider { Size = new Vector2(1.6f, 0.4f), Offset = new Vector2(1.1f, 0), IsTrigger = true });
        var log = feeler.AddComponent<ContactLog>();
        log.WithStays = false;
        // The log isn't cleared after this run, so the begin expected for the first turn, which
        // keeps the walker facing right, may already come from here.
        rig.Run(0.5f);
        var collider = feeler.GetComponent<BoxCollider>()!;

        var seen = new List<string>();
        for (int turn = 0; turn < 5; turn++)
        {
            bool right = turn % 2 == 0;
            walker.Transform.LocalScale = new Vector3(right ? 1 : -1, 1, 1);
            rig.Run(0.2f);
            float x = walker.Transform.Position.X;
            Assert.Equal(right, collider.OverlapPoint(new Vector2(x + 1.5f, 0.5f)));
            Assert.Equal(!right, collider.OverlapPoint(new Vector2(x - 1.5f, 0.5f)));
            // Joining a turn's lines makes a missing or additional event show up as a different
            // string, so a turn passes with exactly one begin or end.
            seen.Add(string.Join(",", log.Lines));
            log.Lines.Clear();
        }

        Assert.Equal(["begin wall/BoxCollider", "end wall/BoxCollider", "begin wall/BoxCollider", "end wall/BoxCollider", "begin wall/BoxCollider"], seen);
    }

    /// <summary>
    /// The last case shows the order of operations: offset (0, 1) is scaled to (0, 3), then turned
    /// by 90 degrees to (-3, 0). The 1 by 3 box lies on its side from x = -4.5 to -1.5, so (-2.9,
    /// 0) is inside.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // case, scale, turn (degrees about z), offset, size, a point inside, a point outside
        { "scaled", new(2, 1, 1), 0, Vector2.Zero, Vector2.One, new(0.9f, 0), new(1.1f, 0) },
        { "mirrored", new(-1, 1, 1), 0, new(1, 0), Vector2.One, new(-1, 0), new(1, 0) },
        { "turned", Vector3.One, 90, Vector2.Zero, new(2, 0.2f), new(0, 0.9f), new(0.9f, 0) },
        { "turned and scaled", new(1, 3, 1), 90, new(0, 1), Vector2.One, new(-2.9f, 0), new(0, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ShapesFollowTheObjectsScaleTurnAndOffset(string placement, Vector3 scale, float turn, Vector2 offset, Vector2 size, Vector2 inside, Vector2 outside)
    {
        var rig = new PhysicsRig();
        // Under a moved, scaled parent, to check world placement rather than local.
        var parent = rig.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Size and offset are doubled to cancel the parent's scale of 0.5, so the points in the
        // table hold unchanged in world units around the parent's position.
        var obj = rig.Box(placement, 0, 0, size.X * 2, size.Y * 2, parent: parent);
        obj.Transform.LocalScale = scale;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        var collider = obj.GetComponent<BoxCollider>()!;
        collider.Offset = offset * 2;
        var origin = new Vector2(10, 20);

        // No frame has run since the transforms and the offset were set, so the query itself must
        // already see them.
        Assert.True(collider.OverlapPoint(origin + inside), "inside");
        Assert.False(collider.OverlapPoint(origin + outside), "outside");

        // Moved from code: the static shape goes along.
        parent.Transform.LocalPosition = new Vector3(-5, 0, 0);
        Assert.True(collider.OverlapPoint(new Vector2(-5, 0) + inside), "inside after moving");
    }

    /// <summary>
    /// The wall's near face is at x = 4.5 and the mist's at 1.5. Rays at y = 1 pass above the
    /// floor, whose top is 1 below their start.
    /// </summary>
    [Fact]
    public void RaycastFindsTheNearestSolidColliderOutline()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var wall = rig.Box("wall", 5, 1, 1, 2);
        var trigger = rig.Box("mist", 2, 1, 1, 2);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;

        var hit = rig.Engine.Physics.Raycast(new Vector2(0, 1), new Vector2(1, 0), 10);
        var down = rig.Engine.Physics.Raycast(new Vector2(0, 1), new Vector2(0, -1), 10);
        var misty = rig.Engine.Physics.Raycast(new Vector2(0, 1), new Vector2(1, 0), 10, includeTriggers: true);
        // The filter turns down the wall and triggers are left out by default, so nothing remains
        // to hit.
        var refused = rig.Engine.Physics.Raycast(new Vector2(0, 1), new Vector2(1, 0), 10, c => c.Object != wall);

        Assert.Same(wall.GetComponent<BoxCollider>(), hit!.Value.Collider);
        Assert.Equal(4.5f, hit.Value.Distance, 0.002f);
        Assert.Equal(-1, hit.Value.Normal.X, 0.0001f);
        Assert.Equal(0, hit.Value.Normal.Y, 0.0001f);
        Assert.Equal(1, down!.Value.Distance, 0.002f);
        Assert.Equal("floor", down.Value.Collider.Object.Name);
        Assert.Equal(1.5f, misty!.Value.Distance, 0.002f);
        Assert.Null(refused);
    }

    /// <summary>
    /// Guards determinism: two fresh rigs given the same input must produce the same events in the
    /// same order and the same final poses.
    /// </summary>
    [Fact]
    public void SameSceneRunsTheSameTwice()
    {
        static List<string> Run()
        {
            var rig = new PhysicsRig();
            rig.Floor().AddComponent<ContactLog>();
            var logs = new List<ContactLog>();
            for (int i = 0; i < 6; i++)
            {
                // Three columns stand 0.7 apart with crates 0.8 wide, each tilted 17 degrees more
                // than the last, so they knock into one another on the way down.
                var crate = rig.Box($"crate {i}", (i % 3) * 0.7f - 0.7f, 1 + i * 1.1f, 0.8f, 0.8f, BodyType.Dynamic);
                crate.Transform.LocalEulerAngles = new Vector3(0, 0, i * 17);
                logs.Add(crate.AddComponent<ContactLog>());
            }
            var zone = rig.Box("zone", 0, 1, 3, 2);
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            logs.Add(zone.AddComponent<ContactLog>());
            rig.Run(4);
            var trace = logs.SelectMany(l => l.Lines.Select(line => $"{l.Object.Name}: {line}")).ToList();
            foreach (var l in logs)
                trace.Add($"{l.Object.Name} {l.Transform.Position.X:R} {l.Transform.Position.Y:R} {l.Transform.EulerAngles.Z:R}");
            return trace;
        }

        var first = Run();
        // Keeps the comparison from passing on an uneventful scene. The floor's log isn't part of
        // the trace, so such a line can come only from crates striking each other.
        Assert.Contains(first, line => line.Contains("hit crate"));
        Assert.Equal(first, Run());
    }
}
