using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ContactVelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Klono.Platform;

/// <summary>
/// Sweeping against tunnelling costs Aether an allocation for every contact it sweeps, each
/// step, so only the bodies that need it in a step are swept, and only against what they may
/// hit. Aether sweeps a dynamic body against a static or kinematic one when the still side asks
/// for it, or against everything near when the moving side is a bullet; two dynamic bodies are
/// never swept against each other. So a fast body with no dynamic body near is a bullet for the
/// step; one with dynamic bodies near has the still bodies it may meet ask for the sweep.
/// A still body asking for it would have Aether sweep everything touching it too (a crowd on one
/// piece of ground), so the touching contacts of bodies that did not ask sit the sweep out.
/// </summary>
internal sealed class TunnellingSweep(AetherWorld world)
{
    /// <summary>Before a step's planning: no body is swept unless this step's plan asks for it.</summary>
    internal void SweepNothing()
    {
        sweptStills.Clear();
        stillSweepers.Clear();
        var list = world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.BodyType != AetherBodyType.Dynamic)
            {
                if (!b.IgnoreCCD) b.IgnoreCCD = true;
            }
            else if (b.IsBullet)
            {
                b.IsBullet = false;
            }
        }
    }

    /// <summary>Sweeps a dynamic body this step if it needs it, the cheaper of the two ways.</summary>
    internal void PlanSweep(AetherBody native, float dt)
    {
        if (!NeedsSweep(native, dt)) return;
        // Each swept contact costs the same, so the way that sweeps fewer is taken.
        if (!dynamicNear && ContactCount(native) <= StillContactCount()) native.IsBullet = true;
        else
        {
            foreach (var still in meetable)
            {
                still.IgnoreCCD = false;
                if (!sweptStills.Contains(still)) sweptStills.Add(still);
            }
            stillSweepers.Add(native);
        }
    }

    // This step's still bodies that ask for the sweep, and the bodies they ask for it for.
    private readonly List<AetherBody> sweptStills = new();
    private readonly List<AetherBody> stillSweepers = new();
    private readonly List<AetherContact> heldBack = new();
    private nkast.Aether.Physics2D.Dynamics.PostSolveDelegate? holdBack;

    /// <summary>
    /// Just before the step. Aether sweeps after the step's solve and reports each solved contact
    /// before that: a contact between a still body asking for the sweep and a dynamic body that
    /// did not ask is disabled there, and the sweep passes a disabled contact by. Only touching
    /// contacts are reported; the few untouching ones are swept as before.
    /// </summary>
    internal void BeforeStep() =>
        world.ContactManager.PostSolve = sweptStills.Count > 0 ? holdBack ??= HoldBackBystander : null;

    /// <summary>Just after the step: contacts left out of the sweep take part again.</summary>
    internal void AfterStep()
    {
        foreach (var c in heldBack) c.Enabled = true;
        heldBack.Clear();
        world.ContactManager.PostSolve = null;
    }

    private void HoldBackBystander(AetherContact contact, ContactVelocityConstraint impulse)
    {
        if (!contact.Enabled) return;
        var a = contact.FixtureA.Body;
        var b = contact.FixtureB.Body;
        if (!IsBystander(a, b) && !IsBystander(b, a)) return;
        contact.Enabled = false;
        heldBack.Add(contact);
    }

    /// <summary>A dynamic body that did not ask, on a still body that asks for the sweep.</summary>
    private bool IsBystander(AetherBody mover, AetherBody still) =>
        mover.BodyType == AetherBodyType.Dynamic && !mover.IsBullet
        && still.BodyType != AetherBodyType.Dynamic && !still.IgnoreCCD
        && sweptStills.Contains(still) && !stillSweepers.Contains(mover);

    private static int ContactCount(AetherBody body)
    {
        int n = 0;
        for (var edge = body.ContactList; edge is not null; edge = edge.Next) n++;
        return n;
    }

    private int StillContactCount()
    {
        int n = 0;
        foreach (var still in meetable) n += ContactCount(still);
        return n;
    }

    // What the last NeedsSweep found: the still bodies the body may meet, and whether a dynamic one is near.
    private readonly List<AetherBody> meetable = new();
    private bool dynamicNear;

    /// <summary>
    /// Whether a step without the sweep could show this body sunk into something deeper than the
    /// skin its shapes keep: it comes that fast towards a shape it touches, or it can reach one it
    /// does not touch yet within the step. Standing, walking along the ground, riding a platform
    /// and hopping clear of everything need no sweep. A body that goes further than the margin
    /// inside which Aether tracks what is near looks around itself instead.
    /// </summary>
    private bool NeedsSweep(AetherBody native, float dt)
    {
        meetable.Clear();
        dynamicNear = false;
        var velocity = native.LinearVelocity;
        float reach = velocity.Length() * dt;
        if (reach <= ShapeMath.Skin) return false;
        if (reach >= nkast.Aether.Physics2D.Settings.AABBExtension) return LookAround(native, dt, reach);
        for (var edge = native.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            var other = edge.Other;
            if (other.BodyType == AetherBodyType.Dynamic)
            {
                dynamicNear = true;
                continue;
            }
            if (!contact.Enabled || meetable.Contains(other)) continue;
            if (!contact.IsTouching)
            {
                if (MayMeet(contact.FixtureA, contact.FixtureB, dt)) meetable.Add(other);
                continue;
            }
            contact.GetWorldManifold(out var normal, out _);
            // The normal points from A to B.
            var closing = velocity - other.LinearVelocity;
            float towards = closing.X * normal.X + closing.Y * normal.Y;
            if (contact.FixtureB.Body == native) towards = -towards;
            if (towards * dt > ShapeMath.Skin) meetable.Add(other);
        }
        return meetable.Count > 0;
    }

    // The query callback is made once; the body at hand sits in these fields.
    private AetherBody? lookingBody;
    private float lookingDt;
    private nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate? lookQuery;

    /// <summary>A fast body's neighbourhood over the step, from the world's tree: what it may meet there.</summary>
    private bool LookAround(AetherBody native, float dt, float reach)
    {
        native.GetTransform(out var xf);
        var fixtures = native.FixtureList;
        AABB box = default;
        bool any = false;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].IsSensor) continue;
            fixtures[i].Shape.ComputeAABB(out var part, ref xf, 0);
            if (any) box.Combine(ref part);
            else box = part;
            any = true;
        }
        if (!any) return false;
        // Anything it can reach this step lies within its travel (and the tree's own margin) of it.
        var grow = new AVector2(reach + nkast.Aether.Physics2D.Settings.AABBExtension);
        box = new AABB(box.LowerBound - grow, box.UpperBound + grow);
        lookingBody = native;
        lookingDt = dt;
        world.QueryAABB(lookQuery ??= LookedAt, ref box);
        lookingBody = null;
        return meetable.Count > 0;
    }

    private bool LookedAt(AetherFixture other)
    {
        var native = lookingBody!;
        var otherBody = other.Body;
        if (otherBody == native || other.IsSensor) return true;
        if (otherBody.BodyType == AetherBodyType.Dynamic)
        {
            dynamicNear = true;
            return true;
        }
        if (meetable.Contains(otherBody)) return true;
        var fixtures = native.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
            if (!fixtures[i].IsSensor && MayMeet(fixtures[i], other, lookingDt))
            {
                meetable.Add(otherBody);
                break;
            }
        return true;
    }

    /// <summary>
    /// Whether two shapes that don't touch may come within touching distance in this step: the
    /// gap between them (by separating axes, never more than the true distance) against how far
    /// they can move towards each other. When they can't, the sweep would find nothing there.
    /// </summary>
    private static bool MayMeet(AetherFixture a, AetherFixture b, float dt)
    {
        if (a.Shape is not PolygonShape pa || b.Shape is not PolygonShape pb) return true;
        var hostA = a.Body;
        var hostB = b.Body;
        hostA.GetTransform(out var xfA);
        hostB.GetTransform(out var xfB);
        float gap = MathF.Max(PolygonGaps.MaxSeparation(pa, ref xfA, pb, ref xfB), PolygonGaps.MaxSeparation(pb, ref xfB, pa, ref xfA));
        var closing = hostA.LinearVelocity - hostB.LinearVelocity;
        float travel = closing.Length() * dt
            + (MathF.Abs(hostA.AngularVelocity) * Reach(pa, hostA) + MathF.Abs(hostB.AngularVelocity) * Reach(pb, hostB)) * dt;
        return gap - travel <= pa.Radius + pb.Radius;
    }

    /// <summary>The farthest a shape's corner lies from the point its body turns about.</summary>
    private static float Reach(PolygonShape shape, AetherBody host)
    {
        var centre = host.LocalCenter;
        float most = 0;
        var vertices = shape.Vertices;
        for (int i = 0; i < vertices.Count; i++) most = MathF.Max(most, (vertices[i] - centre).Length());
        return most;
    }
}
