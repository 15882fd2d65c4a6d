/*
 * Tests which overlaps are reported, to which objects, and in what order the begin, stay and end
 * hooks arrive. The Walker and Zone helpers set up the usual pair, each with a ContactLog, and the
 * tests compare the collected lines as whole lists so that additional events fail too. Logs keep
 * growing through a test, so later expectations include the earlier lines. WithStays is turned off
 * where a line per step would drown the begins and ends.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>A kinematic walker with two colliders on one object: a box and a smaller square polygon.</summary>
    private static (SceneObject Walker, ContactLog Log) Walker(PhysicsRig rig, float x)
    {
        // Kinematic, so it keeps its velocity and neither falls nor gets pushed. The box reaches
        // 0.25 from the centre and the polygon 0.2, which lets tests tell their events apart by
        // time.
        var walker = rig.Box("walker", x, 0, 0.5f, 0.5f, BodyType.Kinematic);
        walker.AddComponent(new PolygonCollider { Points = [new(-0.2f, -0.2f), new(0.2f, -0.2f), new(0.2f, 0.2f), new(-0.2f, 0.2f)] });
        return (walker, walker.AddComponent<ContactLog>());
    }

    /// <summary>
    /// A static trigger without a body, covering -1 to 1 on both axes.
    /// </summary>
    private static (SceneObject Zone, ContactLog Log) Zone(PhysicsRig rig)
    {
        var zone = rig.Box("zone", 0, 0, 2, 2);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return (zone, zone.AddComponent<ContactLog>());
    }

    private static List<string> WithoutStays(List<string> lines) => lines.Where(l => !l.StartsWith("stay")).ToList();

    /// <summary>
    /// The walker goes from x = -3 to 3. Its box touches the zone at -1.25 and its polygon at -1.2,
    /// 0.025 s later, which is more than one step of 0.02 s, so their begins can't fall in the same
    /// step.
    /// </summary>
    [Fact]
    public void EachColliderPassingThroughATriggerBeginsStaysAndEndsOnItsOwn()
    {
        var rig = new PhysicsRig();
        var (_, zoneLog) = Zone(rig);
        var (walker, walkerLog) = Walker(rig, -3);
        walker.GetComponent<Body>()!.Velocity = new Vector2(2, 0);

        rig.Run(3);

        // The box enters first and leaves last; the smaller polygon inside it has its own pair.
        Assert.Equal(
            ["begin walker/BoxCollider", "begin walker/PolygonCollider", "end walker/PolygonCollider", "end walker/BoxCollider"],
            WithoutStays(zoneLog.Lines));
        // The zone has one collider, so the walker's two pairs give equal lines, and its log must
        // hold both of them.
        Assert.Equal(
            ["begin zone/BoxCollider", "begin zone/BoxCollider", "end zone/BoxCollider", "end zone/BoxCollider"],
            WithoutStays(walkerLog.Lines));

        // A stay in every step of the overlap, the first one included: the box overlaps from
        // x = -1.25 to 1.25, 1.25 s at 2 units a second, about 62 steps.
        var lines = zoneLog.Lines;
        int begin = lines.IndexOf("begin walker/BoxCollider");
        int end = lines.IndexOf("end walker/BoxCollider");
        // The first stay follows its begin directly, before the polygon has entered.
        Assert.Equal("stay walker/BoxCollider", lines[begin + 1]);
        int stays = lines.Count(l => l == "stay walker/BoxCollider");
        Assert.InRange(stays, 61, 64);
        // Counting again between begin and end proves that no stay came before the one or after
        // the other.
        Assert.Equal(stays, lines.Skip(begin).Take(end - begin).Count(l => l == "stay walker/BoxCollider"));
    }

    /// <summary>
    /// The walker stands still inside the zone, so the ends come from a collider going away and not
    /// from movement.
    /// </summary>
    [Fact]
    public void DisablingOrRemovingAColliderEndsItsOverlaps()
    {
        var rig = new PhysicsRig();
        var (_, zoneLog) = Zone(rig);
        zoneLog.WithStays = false;
        rig.Floor().Transform.LocalPosition = new Vector3(0, -0.5f, 0); // static ground under the static zone: never reported
        var (walker, walkerLog) = Walker(rig, 0);
        walkerLog.WithStays = false;
        var box = walker.GetComponent<BoxCollider>()!;
        rig.Run(0.2f);
        Assert.Equal(["begin walker/BoxCollider", "begin walker/PolygonCollider"], zoneLog.Lines);

        box.Enabled = false;
        rig.Run(0.2f);
        // The polygon's overlap goes on undisturbed while the box is off; only the box's pair
        // ends.
        Assert.Equal(["begin walker/BoxCollider", "begin walker/PolygonCollider", "end walker/BoxCollider"], zoneLog.Lines);
        Assert.Equal(["begin zone/BoxCollider", "begin zone/BoxCollider", "end zone/BoxCollider"], walkerLog.Lines);

        box.Enabled = true;
        rig.Run(0.2f);
        // Switching the box back on counts as a new overlap, although nothing has moved.
        Assert.Equal("begin walker/BoxCollider", zoneLog.Lines[^1]);

        rig.Scene.Destroy(walker);
        rig.Run(0.2f);
        Assert.Equal(
            ["begin walker/BoxCollider", "begin walker/PolygonCollider", "end walker/BoxCollider",
             "begin walker/BoxCollider", "end walker/BoxCollider", "end walker/PolygonCollider"],
            zoneLog.Lines);
        // Zone and floor have colliders but no Body, so they don't count here once the walker is
        // gone.
        Assert.Equal(0, rig.Engine.Physics.BodyCount);
    }

    /// <summary>
    /// Null means no Body at all, which counts as static just as BodyType.Static does. One side
    /// that can move is enough for a report, even kinematic against static.
    /// </summary>
    [Theory]
    [InlineData(BodyType.Kinematic, null, true)]
    [InlineData(BodyType.Dynamic, null, true)]
    [InlineData(BodyType.Kinematic, BodyType.Kinematic, true)]
    [InlineData(null, BodyType.Dynamic, true)]
    [InlineData(null, BodyType.Kinematic, true)]
    [InlineData(null, null, false)]
    [InlineData(BodyType.Static, null, false)]
    public void TriggersNoticeEveryPairButTwoStaticOnes(BodyType? carrierBody, BodyType? otherBody, bool reported)
    {
        var rig = new PhysicsRig();
        // The trigger is a child of the object carrying the body, so both objects hear of it.
        var carrier = rig.Scene.CreateObject("carrier");
        if (carrierBody is { } type) carrier.AddComponent(new Body { BodyType = type, GravityScale = 0 });
        var carrierLog = carrier.AddComponent<ContactLog>();
        var sensor = rig.Box("sensor", 0, 0, parent: carrier);
        sensor.GetComponent<BoxCollider>()!.IsTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        var other = rig.Box("other", 0.5f, 0, body: otherBody);
        // Without this a dynamic box would fall during the run, and the check of its position is
        // meant to show only what the trigger does to it.
        if (other.GetComponent<Body>() is { } body) body.GravityScale = 0;
        var otherLog = other.AddComponent<ContactLog>();

        rig.Run(0.1f);

        Assert.Equal(reported, sensorLog.Lines.Contains("begin other/BoxCollider"));
        // The carrier hears of its child's trigger through its body. Without one the sensor stands
        // alone and the carrier's log stays empty.
        Assert.Equal(reported && carrierBody is not null, carrierLog.Lines.Contains("begin other/BoxCollider"));
        Assert.Equal(reported, otherLog.Lines.Contains("begin sensor/BoxCollider"));
        // A trigger pushes nothing.
        Assert.Equal(0.5f, other.Transform.Position.X, 0.0001f);
    }

    // Where a second box sits beside a trigger box of the same size; each shape is shrunk by the
    // skin and rounded back out, so corners are round and nearly touching outlines are the test.
    [Theory]
    [InlineData("sides overlapping a little", 0.995f, 0f, 0f)]
    [InlineData("sides just apart", 1.005f, 0f, 0f)]
    [InlineData("sides touching", 1f, 0f, 0f)]
    [InlineData("corners overlapping a little", 0.99f, 0.99f, 0f)]
    [InlineData("corners overlapping less", 0.995f, 0.995f, 0f)]
    [InlineData("corners apart", 1f, 1f, 0f)]
    [InlineData("turned corner near a side", 1.2f, 0.2f, 45f)]
    [InlineData("turned corner nearer a side", 1.2f, 0.2f, 40f)]
    public void ATriggerOverlapsExactlyWhenTheWorldsShapesDo(string placement, float x, float y, float turn)
    {
        var rig = new PhysicsRig();
        var zone = rig.Box("zone", 0, 0);
        var trigger = zone.GetComponent<BoxCollider>()!;
        trigger.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var other = rig.Box("other", x, y, body: BodyType.Kinematic);
        other.Transform.LocalEulerAngles = new Vector3(0, 0, turn);

        rig.Run(0.1f);

        // The expected answer isn't written in the table but asked of the physics library, using
        // the fixtures' own shapes and poses. That matters for close cases: at 45 degrees a sharp
        // corner would reach x = 1.2 - 0.707 = 0.493, just inside the side at 0.5, and rounding
        // can decide it.
        var a = Assert.Single(trigger.Fixtures);
        var b = Assert.Single(other.GetComponent<BoxCollider>()!.Fixtures);
        a.Body.GetTransform(out var xfA);
        b.Body.GetTransform(out var xfB);
        bool overlapping = nkast.Aether.Physics2D.Collision.Collision.TestOverlap(a.Shape, 0, b.Shape, 0, ref xfA, ref xfB);
        Assert.True(overlapping == log.Lines.Contains("begin other/BoxCollider"), $"{placement}: the world says {overlapping}");
    }

    /// <summary>
    /// One contact calls hooks on both sides, and the first may change the world before the second
    /// runs. The second must still get its begin, or its later end would have no partner.
    /// </summary>
    [Fact]
    public void HookThatDisablesItsOwnColliderStillLetsTheOtherSideHearTheBegin()
    {
        var rig = new PhysicsRig();
        var coin = rig.Box("coin", 0, 0, 0.5f, 0.5f);
        coin.GetComponent<BoxCollider>()!.IsTrigger = true;
        coin.AddComponent<TakenOnTouch>();
        var (walker, walkerLog) = Walker(rig, -2);
        walkerLog.WithStays = false;
        walker.GetComponent<Body>()!.Velocity = new Vector2(2, 0);

        rig.Run(2);

        // The coin's side ran first and took the coin away; the walker still heard it, then the end.
        Assert.False(coin.GetComponent<BoxCollider>()!.Enabled);
        // One begin, not two: the walker's polygon would reach the coin 0.025 s after the box, and
        // by then the coin's collider is off.
        Assert.Equal(["begin coin/BoxCollider", "end coin/BoxCollider"], walkerLog.Lines);
    }

    /// <summary>
    /// Disables the collider from within the hook, while the contact is still being reported.
    /// </summary>
    private sealed class TakenOnTouch : Behaviour
    {
        protected internal override void OnTriggerBegin(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }
}
