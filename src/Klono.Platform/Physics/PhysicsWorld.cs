using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Klono.Platform;

/// <summary>
/// The engine's 2D physics world (Aether.Physics2D underneath), one per engine, kept across scene
/// loads. Each fixed step: bodies and static colliders take their objects' placement if code moved
/// them, gravity pulls the dynamic bodies (scaled per body), the world steps, and dynamic and
/// kinematic bodies write their placement back to their objects. Contacts found in the step are
/// reported afterwards by <see cref="DispatchContacts"/>:
///
/// * OnCollisionBegin when two solid colliders start touching (at least one of them on a dynamic body);
/// * OnTriggerBegin when a pair with at least one trigger starts to overlap, OnTriggerStay in every
///   step it overlaps (the first included, after the begin), OnTriggerEnd when it stops or one of
///   the two is disabled or removed. Any pair is watched except two static ones, so kinematic
///   triggers notice static ground. In one step the ends come first, then the begins, then the stays.
///
/// Each report goes to the behaviours of the collider's own object and, when the collider belongs
/// to a body on another object (a child collider), to that body's object as well. Every pair of
/// colliders is reported on its own, so two colliders on one object give two reports. Reports come
/// in a fixed order (collisions as the world found them, then overlaps by collider registration
/// order), so runs repeat exactly.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AetherWorld world;
    private readonly List<Body> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<long, int> touchingFixtures = new();
    private List<OverlapPair> overlaps = new();
    private List<PendingContact> pending = new();
    private List<PendingContact> dispatching = new();
    private readonly List<Body> writeOrder = new();
    private readonly List<int> writeDepths = new();
    private int writeOrderEpoch = -1, writeOrderTree = -1;
    private int nextColliderId = 1;
    private int attachEpoch;
    private bool stepping;

    internal PhysicsWorld(Engine engine)
    {
        Engine = engine;
        // Gravity is ours to apply, so each body can scale it.
        world = new AetherWorld(AVector2.Zero);
        // Triggers are tracked here, not by Aether, so any pair of bodies can overlap.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        broadPhase = world.ContactManager.BroadPhase;
        // Aether's pair finding tells us of trigger pairs too, before its own filters drop them.
        bareFindPairs = world.ContactManager.OnBroadphaseCollision;
        findPairs = bareFindPairs + OnNearPair;
        world.ContactManager.OnBroadphaseCollision = findPairs;
    }

    private readonly nkast.Aether.Physics2D.Collision.IBroadPhase broadPhase;
    private readonly nkast.Aether.Physics2D.Collision.BroadphaseDelegate bareFindPairs, findPairs;

    internal Engine Engine { get; }

    /// <summary>World units per second squared; dynamic bodies take it times their GravityScale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Bodies now in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Enabled colliders now in the world.</summary>
    public int ColliderCount => colliders.Count;

    // ---------- registration ----------

    internal void Register(Body body)
    {
        if (body.Native is not null) return;
        var (position, angle) = PoseOf(body.Transform);
        var native = world.CreateBody(ShapeMath.ToAether(position), angle, Body.ToAether(body.BodyType));
        body.Configure(native);
        body.World = this;
        body.SyncedVersion = body.Transform.Version;
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        SetStepPose(body, position, angle);
        bodies.Add(body);
        attachEpoch++;
    }

    internal void Unregister(Body body)
    {
        if (body.Native is null || body.World != this) return;
        foreach (var c in colliders)
            if (c.Attached == body)
            {
                RemoveFixtures(c);
                c.Attached = null;
            }
        world.Remove(body.Native);
        body.Release();
        body.World = null;
        bodies.Remove(body);
        attachEpoch++;
    }

    internal void Register(Collider collider)
    {
        // A component can be enabled twice over when its object is built during activation.
        if (collider.World == this) return;
        if (collider.Id == 0) collider.Id = nextColliderId++;
        collider.World = this;
        collider.SyncedVersion = -1;
        collider.SyncedAttachEpoch = -1;
        collider.ShapeDirty = true;
        collider.ForceRebuild = true;
        colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.World != this) return;
        EndOverlapsOf(collider);
        RemoveFixtures(collider);
        if (collider.OwnStaticBody is { } own)
        {
            world.Remove(own);
            collider.OwnStaticBody = null;
        }
        collider.Attached = null;
        collider.World = null;
        colliders.Remove(collider);
    }

    /// <summary>A body became dynamic, kinematic or static: which bodies move, and what colliders ride, may differ.</summary>
    internal void BodyTypeChanged() => attachEpoch++;

    internal static void MaterialChanged(Collider collider)
    {
        foreach (var f in collider.Fixtures)
        {
            f.Friction = collider.Friction;
            f.Restitution = collider.Bounciness;
        }
        if (collider.Host is null) return;
        // Contacts keep the mix they were made with; touching ones take the new values now.
        for (var edge = collider.Host.ContactList; edge is not null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c.FixtureA.Tag == collider || c.FixtureB.Tag == collider)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    // ---------- the fixed step ----------

    /// <summary>One fixed step: bodies take their objects' positions, the world steps, objects take the bodies'.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        Sync();
        SweepNothing();
        foreach (var body in bodies)
        {
            var native = body.Native!;
            if (body.BodyType == BodyType.Dynamic && body.GravityScale != 0 && Gravity != Vector2.Zero)
                native.ApplyForce(ShapeMath.ToAether(Gravity * (body.GravityScale * native.Mass)), native.WorldCenter);
            if (body.BodyType == BodyType.Dynamic) PlanSweep(native, dt);
            if (body.MoveTarget is { } target && body.BodyType == BodyType.Kinematic)
            {
                body.VelocityBeforeMove = ShapeMath.ToNumerics(native.LinearVelocity);
                native.LinearVelocity = ShapeMath.ToAether((target - ShapeMath.ToNumerics(native.Position)) / dt);
            }
        }

        stepping = true;
        try
        {
            world.Step(dt);
        }
        finally
        {
            stepping = false;
        }

        foreach (var body in bodies)
        {
            if (body.MoveTarget is null) continue;
            body.Native!.LinearVelocity = ShapeMath.ToAether(body.VelocityBeforeMove);
            body.MoveTarget = null;
        }
        foreach (var body in bodies)
        {
            var position = ShapeMath.ToNumerics(body.Native!.Position);
            float angle = body.Native.Rotation;
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle))
            {
                Diverged(body);
                position = body.StepPosition;
                angle = body.StepAngle;
            }
            body.PreviousStepPosition = body.StepPosition;
            body.PreviousStepAngle = body.StepAngle;
            body.StepPosition = position;
            body.StepAngle = angle;
        }
        WriteBack();
        FindOverlaps();
    }

    /// <summary>
    /// Only Aether's own step of the bodies as they are, for measuring the engine beside it: its
    /// pair finding tells us nothing, so a world stepped this way is for measuring only. With
    /// <paramref name="gravity"/> the dynamic bodies get the world's gravity first, as a game step
    /// gives it, so the bare world rests on its ground as the game's does.
    /// </summary>
    internal void StepAetherOnly(float dt, bool gravity = false)
    {
        if (gravity && Gravity != Vector2.Zero)
            foreach (var body in bodies)
                if (body.BodyType == BodyType.Dynamic && body.GravityScale != 0 && body.Native is { } native)
                    native.ApplyForce(ShapeMath.ToAether(Gravity * (body.GravityScale * native.Mass)), native.WorldCenter);
        world.ContactManager.OnBroadphaseCollision = bareFindPairs;
        try
        {
            world.Step(dt);
        }
        finally
        {
            world.ContactManager.OnBroadphaseCollision = findPairs;
        }
    }

    /// <summary>For measuring: Aether's touching contacts now, how many of them join two dynamic bodies, and the awake moving bodies.</summary>
    internal (int Touching, int DynamicPairs, int Awake) ContactCensus()
    {
        int touching = 0, dynamicPairs = 0, awake = 0;
        foreach (var c in world.ContactManager.ContactList)
        {
            if (!c.IsTouching) continue;
            touching++;
            if (c.FixtureA.Body.BodyType == AetherBodyType.Dynamic && c.FixtureB.Body.BodyType == AetherBodyType.Dynamic) dynamicPairs++;
        }
        foreach (var b in world.BodyList)
            if (b.Awake && b.BodyType != AetherBodyType.Static) awake++;
        return (touching, dynamicPairs, awake);
    }

    /// <summary>Calls the contact hooks gathered during the last step.</summary>
    internal void DispatchContacts()
    {
        if (pending.Count == 0) return;
        // Hooks may disable colliders, which queues more reports: those wait for the next step.
        (dispatching, pending) = (pending, dispatching);
        try
        {
            foreach (var e in dispatching)
            {
                if (e.Kind == ContactKind.Collision)
                {
                    var points = e.Points!;
                    var forA = new ContactPoint[points.Length];
                    for (int i = 0; i < points.Length; i++) forA[i] = points[i] with { Normal = -points[i].Normal };
                    var a = new Contact(e.A, e.B, forA, e.VelocityA - e.VelocityB);
                    var b = new Contact(e.B, e.A, points, e.VelocityB - e.VelocityA);
                    SendCollision(e.A.Object, e.BodyObjectA, a);
                    SendCollision(e.B.Object, e.BodyObjectB, b);
                }
                else
                {
                    SendTrigger(e.Kind, e.A.Object, e.BodyObjectA, e.B);
                    SendTrigger(e.Kind, e.B.Object, e.BodyObjectB, e.A);
                }
            }
        }
        finally
        {
            dispatching.Clear();
        }
    }

    /// <summary>
    /// Brings the world up to date with the scene: new, moved, reshaped and re-parented colliders,
    /// and bodies whose objects code moved. Runs before each step and before each query.
    /// </summary>
    internal void Sync()
    {
        if (stepping) return;
        foreach (var body in bodies) SyncBody(body);
        foreach (var collider in colliders) SyncCollider(collider);
        foreach (var body in bodies)
        {
            if (body.MassDirty) body.ApplyMass();
            body.ApplyPending();
        }
    }

    private static void SyncBody(Body body)
    {
        var t = body.Transform;
        if (t.Version == body.SyncedVersion) return;
        body.SyncedVersion = t.Version;
        // The transform may sit between two steps; only a placement other than the one written
        // here (code moved it) teleports the body. A flip or a resize is not a move.
        var (position, angle) = PoseOf(t);
        if (SamePose(position, angle, body.WrittenPosition, body.WrittenAngle)) return;
        // Keep the body's running angle when only the position was set.
        if (MathF.Abs(Remainder(angle - body.WrittenAngle)) < AngleTolerance) angle = body.WrittenAngle;
        var native = body.Native!;
        native.SetTransform(ShapeMath.ToAether(position), angle);
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        // A teleport is not motion: nothing to draw in between.
        SetStepPose(body, position, angle);
        body.MoveTarget = null;
    }

    private const float AngleTolerance = 1e-5f;

    /// <summary>Equal up to the rounding that a trip through a parent's matrix adds.</summary>
    private static bool SamePose(Vector2 position, float angle, Vector2 written, float writtenAngle)
    {
        float tolerance = 1e-6f * (1f + MathF.Abs(written.X) + MathF.Abs(written.Y));
        return MathF.Abs(position.X - written.X) <= tolerance && MathF.Abs(position.Y - written.Y) <= tolerance
            && MathF.Abs(Remainder(angle - writtenAngle)) < AngleTolerance;
    }

    private static bool MovedByCode(Body body)
    {
        var t = body.Transform;
        if (t.Version == body.SyncedVersion) return false;
        var (position, angle) = PoseOf(t);
        return !SamePose(position, angle, body.WrittenPosition, body.WrittenAngle);
    }

    /// <summary>
    /// Sweeping against tunnelling costs Aether an allocation for every contact it sweeps, each
    /// step, so only the bodies that need it in a step are swept, and only against what they may
    /// hit. Aether sweeps a dynamic body against a static or kinematic one when the still side asks
    /// for it, or against everything near when the moving side is a bullet; two dynamic bodies are
    /// never swept against each other. So a fast body with no dynamic body near is a bullet for the
    /// step; one with dynamic bodies near has the still bodies it may meet ask for the sweep.
    /// </summary>
    private void SweepNothing()
    {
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

    private void PlanSweep(AetherBody native, float dt)
    {
        if (!NeedsSweep(native, dt)) return;
        // Each swept contact costs the same, so the way that sweeps fewer is taken.
        if (!dynamicNear && ContactCount(native) <= StillContactCount()) native.IsBullet = true;
        else foreach (var still in meetable) still.IgnoreCCD = false;
    }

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
        float gap = MathF.Max(MaxSeparation(pa, ref xfA, pb, ref xfB), MaxSeparation(pb, ref xfB, pa, ref xfA));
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

    private static void SetStepPose(Body body, Vector2 position, float angle)
    {
        body.StepPosition = body.PreviousStepPosition = position;
        body.StepAngle = body.PreviousStepAngle = angle;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        bool moved = t.Version != c.SyncedVersion;
        if (moved || c.SyncedAttachEpoch != attachEpoch)
        {
            var body = c.FindBody();
            if (body != c.Attached)
            {
                RemoveFixtures(c);
                c.Attached = body;
            }
            c.SyncedAttachEpoch = attachEpoch;
        }
        c.RefreshShape();
        if (!moved && !c.ShapeDirty && !c.ForceRebuild) return;
        c.SyncedVersion = t.Version;
        bool reshaped = c.ShapeDirty || c.ForceRebuild;
        c.ShapeDirty = false;

        var shapeToWorld = ShapeMath.Flatten(t.WorldMatrix);
        AetherBody host;
        Matrix3x2 toHost;
        if (c.Attached?.Native is { } carried)
        {
            if (c.OwnStaticBody is { } own)
            {
                if (c.Host == own) RemoveFixtures(c);
                world.Remove(own);
                c.OwnStaticBody = null;
            }
            host = carried;
            // Relative to the body's object as it stands, which may be between two steps.
            toHost = shapeToWorld * ShapeMath.IntoFrame(c.Attached.WrittenPosition, c.Attached.WrittenAngle);
        }
        else
        {
            // A collider without a body gets a static body of its own at its object's position.
            var origin = shapeToWorld.Translation;
            if (c.OwnStaticBody is null)
            {
                c.OwnStaticBody = world.CreateBody(ShapeMath.ToAether(origin), 0, AetherBodyType.Static);
                c.OwnStaticBody.Tag = c;
            }
            else if (ShapeMath.ToNumerics(c.OwnStaticBody.Position) != origin)
            {
                c.OwnStaticBody.SetTransform(ShapeMath.ToAether(origin), 0);
            }
            host = c.OwnStaticBody;
            toHost = shapeToWorld * Matrix3x2.CreateTranslation(-origin);
        }

        // Most moves carry the shape along with its host (a body's step, a flip to the same
        // facing, a static collider following its object): the shape in the host's frame is the
        // same, so nothing is placed again.
        if (!reshaped && c.Host == host && ShapeMath.SameFrame(toHost, c.PlacedToHost)) return;
        // A turn back to the placement it had before (an enemy turning round): the pieces and
        // fixtures made for it then are still there to put back, so nothing is made again.
        if (!reshaped && c.Host == host && c.SpareHost == host && ShapeMath.SameFrame(toHost, c.SpareToHost))
        {
            PutBackSpare(c, host, toHost);
            return;
        }
        var lastToHost = c.PlacedToHost;
        c.PlacedToHost = toHost;

        var placed = new List<Vector2[]>();
        var outlineAreas = new List<float>();
        foreach (var piece in c.LocalPieces())
            if (ShapeMath.Place(piece, toHost, out float outlineArea) is { } p)
            {
                placed.Add(p);
                outlineAreas.Add(outlineArea);
            }
        if (!c.ForceRebuild && c.Host == host && ShapeMath.SamePieces(placed, c.BuiltPieces))
        {
            // The same pieces either way (a centred box mirrored): both placements use these.
            // After a change of shape the last placement is no guide any more.
            c.SpareHost = reshaped ? null : host;
            c.SpareToHost = lastToHost;
            c.SpareFixtures.Clear();
            c.SparePieces = null;
            return;
        }

        if (!reshaped && c.Host == host && c.Fixtures.Count > 0)
        {
            // Kept for a turn back: taken off the body, ready to go on again as they are.
            foreach (var f in c.Fixtures)
                if (f.Body == host) host.Remove(f);
            (c.SpareFixtures, c.Fixtures) = (c.Fixtures, c.SpareFixtures);
            c.Fixtures.Clear();
            c.SpareHost = host;
            c.SpareToHost = lastToHost;
            c.SparePieces = c.BuiltPieces;
            if (host.Tag is Body body) body.MassDirty = true;
        }
        else
        {
            RemoveFixtures(c);
        }
        c.ForceRebuild = false;
        for (int i = 0; i < placed.Count; i++)
        {
            var piece = placed[i];
            // Density 1 over the outline the designer drew, though the shape itself is shrunk by the skin.
            float density = c.IsTrigger ? 0f : outlineAreas[i] / ShapeMath.SignedArea(piece);
            var shape = new PolygonShape(new AVertices(piece.Select(ShapeMath.ToAether)), density);
            var fixture = new AetherFixture(shape)
            {
                IsSensor = c.IsTrigger,
                Friction = c.Friction,
                Restitution = c.Bounciness,
                Tag = c,
            };
            host.Add(fixture);
            c.Fixtures.Add(fixture);
        }
        c.Host = host;
        c.BuiltPieces = placed;
        if (c.Attached is not null) c.Attached.MassDirty = true;
    }

    /// <summary>Swaps the fixtures on the host for the spare ones, which were made for <paramref name="toHost"/>.</summary>
    private static void PutBackSpare(Collider c, AetherBody host, Matrix3x2 toHost)
    {
        (c.SpareToHost, c.PlacedToHost) = (c.PlacedToHost, toHost);
        // The same pieces for both placements: the fixtures on the body serve either.
        if (c.SparePieces is not { } pieces) return;
        foreach (var f in c.Fixtures)
            if (f.Body == host) host.Remove(f);
        foreach (var f in c.SpareFixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            host.Add(f);
        }
        // The ones just taken off wait for the next turn.
        (c.SparePieces, c.BuiltPieces) = (c.BuiltPieces, pieces);
        (c.SpareFixtures, c.Fixtures) = (c.Fixtures, c.SpareFixtures);
        if (host.Tag is Body body) body.MassDirty = true;
    }

    private static void RemoveFixtures(Collider c)
    {
        c.SpareHost = null;
        c.SparePieces = null;
        c.SpareFixtures.Clear();
        if (c.Host is { } host)
        {
            if (host.World is not null)
                foreach (var f in c.Fixtures)
                    if (f.Body == host) host.Remove(f);
            if (host.Tag is Body body) body.MassDirty = true;
        }
        c.Fixtures.Clear();
        c.BuiltPieces = new List<Vector2[]>();
        c.Host = null;
        c.ForceRebuild = true;
    }

    /// <summary>Moving bodies, parents before children, so a child body's own write is the last word on where it is.</summary>
    private List<Body> MovingBodies()
    {
        // The order only changes with the bodies, their kinds or the tree's shape.
        if (writeOrderEpoch == attachEpoch && writeOrderTree == Transform.TreeVersion) return writeOrder;
        writeOrderEpoch = attachEpoch;
        writeOrderTree = Transform.TreeVersion;
        writeOrder.Clear();
        writeDepths.Clear();
        foreach (var body in bodies)
            if (body.BodyType != BodyType.Static)
            {
                writeOrder.Add(body);
                writeDepths.Add(Depth(body.Transform));
            }
        // A stable insertion sort in place: bodies are few, mostly in order already, and a
        // sort with a key selector would allocate every step.
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var body = writeOrder[i];
            int depth = writeDepths[i], j = i - 1;
            for (; j >= 0 && writeDepths[j] > depth; j--)
            {
                writeOrder[j + 1] = writeOrder[j];
                writeDepths[j + 1] = writeDepths[j];
            }
            writeOrder[j + 1] = body;
            writeDepths[j + 1] = depth;
        }
        return writeOrder;
    }

    private void WriteBack()
    {
        foreach (var body in MovingBodies()) Place(body, body.StepPosition, body.StepAngle);
        // Colliders moved along with their bodies; their shapes relative to the bodies are unchanged.
        // (Nothing but a body moves in the step, so a collider without one has not moved.)
        foreach (var c in colliders)
            if (c.Attached is not null) c.SyncedVersion = c.Transform.Version;
    }

    private readonly HashSet<Body> diverged = new();

    /// <summary>
    /// A body the solver threw to a position that is no number (forces or sizes beyond reason):
    /// it is put back where it last was, stopped, and said once, with its object's path.
    /// </summary>
    private void Diverged(Body body)
    {
        var native = body.Native!;
        native.SetTransform(ShapeMath.ToAether(body.StepPosition), body.StepAngle);
        native.LinearVelocity = AVector2.Zero;
        native.AngularVelocity = 0;
        if (diverged.Add(body))
            Engine.Log.Error($"{body.Object.Path}: its body's position became no number; it is put back and stopped");
    }

    /// <summary>
    /// Before the frame's first step: transforms that frames showed between two steps go back to
    /// the stepped pose, so physics hooks, the step and contact hooks all see what the physics has.
    /// Transforms that code moved keep their new place (the step teleports the body there).
    /// </summary>
    internal void BeginSteps() => PlaceOwned(1f);

    /// <summary>
    /// After the frame's steps: each moving body's transform goes <paramref name="alpha"/> of the
    /// way from the pose before the last step to the pose after it (0 shows the older pose).
    /// </summary>
    internal void Interpolate(float alpha) => PlaceOwned(Math.Clamp(alpha, 0f, 1f));

    private void PlaceOwned(float alpha)
    {
        var moving = MovingBodies();
        // Decide first: a parent's write moves its children's transforms too.
        foreach (var body in moving) body.PoseOwned = !MovedByCode(body);
        foreach (var c in colliders) c.WasSynced = c.Attached is not null && c.SyncedVersion == c.Transform.Version;
        foreach (var body in moving)
        {
            if (!body.PoseOwned) continue;
            var position = Vector2.Lerp(body.PreviousStepPosition, body.StepPosition, alpha);
            float angle = body.PreviousStepAngle + (body.StepAngle - body.PreviousStepAngle) * alpha;
            Place(body, position, angle);
        }
        // Colliders carried along keep their shape relative to their bodies: nothing to place again.
        foreach (var c in colliders)
            if (c.WasSynced) c.SyncedVersion = c.Transform.Version;
    }

    private static void Place(Body body, Vector2 position, float angle)
    {
        var t = body.Transform;
        if (position == body.WrittenPosition && angle == body.WrittenAngle)
        {
            // Unless a parent's write just carried it away, it is already there.
            if (t.Version == body.SyncedVersion) return;
            if (!MovedByCode(body))
            {
                body.SyncedVersion = t.Version;
                return;
            }
        }
        // A body at the top keeps its own z; only under a parent is the world z worked out.
        float z = t.Parent is null ? t.LocalPosition.Z : t.Position.Z;
        t.Position = new Vector3(position, z);
        float turn = angle - body.WrittenAngle;
        if (turn != 0) Turn(t, turn);
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        body.SyncedVersion = t.Version;
    }

    private static void Turn(Transform t, float radians)
    {
        var local = t.LocalEulerAngles;
        bool flat = local.X == 0 && local.Y == 0;
        for (var p = t.Parent; flat && p is not null; p = p.Parent)
            flat = p.LocalEulerAngles.X == 0 && p.LocalEulerAngles.Y == 0;
        if (flat)
        {
            float z = (local.Z + radians * Body.RadToDeg) % 360f;
            if (z < 0) z += 360f;
            t.LocalEulerAngles = local with { Z = z };
        }
        else
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians) * t.Rotation;
        }
    }

    // ---------- overlaps ----------

    private void FindOverlaps()
    {
        // Two lists take turns as this step's and the last step's overlaps, so nothing is allocated.
        var found = spareOverlaps;
        found.Clear();
        foreach (var (key, pair) in nearPairs)
        {
            var (fa, fb) = (pair.A, pair.B);
            // A fixture taken off its body lost its proxy, whose id may now be another's.
            if (fa.ProxyCount == 0 || fb.ProxyCount == 0 || fa.Proxies[0].ProxyId != pair.ProxyA || fb.Proxies[0].ProxyId != pair.ProxyB
                || !broadPhase.TestOverlap(pair.ProxyA, pair.ProxyB))
            {
                nearPairs.Remove(key);
                continue;
            }
            if (fa.Tag is not Collider a || fb.Tag is not Collider b || a.World != this || b.World != this) continue;
            var hostA = fa.Body;
            var hostB = fb.Body;
            if (hostA == hostB || (hostA.BodyType == AetherBodyType.Static && hostB.BodyType == AetherBodyType.Static)) continue;
            // The trigger's shape goes first, as it always did.
            if (!a.IsTrigger) (fa, fb, hostA, hostB) = (fb, fa, hostB, hostA);
            hostA.GetTransform(out var xfA);
            hostB.GetTransform(out var xfB);
            if (Overlap(fa.Shape, fb.Shape, ref xfA, ref xfB)) found.Add(OverlapPair.Of(a, b));
        }
        SortByKey(found);
        int n = 0;
        for (int i = 0; i < found.Count; i++)
            if (n == 0 || found[n - 1].Key != found[i].Key) found[n++] = found[i];
        found.RemoveRange(n, found.Count - n);

        // Ends first, then begins, then stays: a walker passing from one piece of ground onto the
        // next hears "left A", "on B", and ends the step standing.
        var begun = begunOverlaps;
        begun.Clear();
        int was = 0, now = 0;
        while (was < overlaps.Count || now < found.Count)
        {
            if (now >= found.Count || (was < overlaps.Count && overlaps[was].Key < found[now].Key))
                Queue(ContactKind.TriggerEnd, overlaps[was++]);
            else if (was >= overlaps.Count || found[now].Key < overlaps[was].Key)
                begun.Add(found[now++]);
            else
            {
                was++;
                now++;
            }
        }
        foreach (var pair in begun) Queue(ContactKind.TriggerBegin, pair);
        foreach (var pair in found) Queue(ContactKind.TriggerStay, pair);
        spareOverlaps = overlaps;
        overlaps = found;
    }

    private static readonly Comparison<OverlapPair> OverlapOrder = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// The pairs come out of the pair table in nearly the same order every step: an insertion sort
    /// is all but free then; a list far out of order goes to the general sort.
    /// </summary>
    private static void SortByKey(List<OverlapPair> list)
    {
        int budget = 8 * list.Count + 16;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Key > item.Key; j--)
            {
                list[j + 1] = list[j];
                if (--budget < 0)
                {
                    list[j] = item;
                    list.Sort(OverlapOrder);
                    return;
                }
            }
            list[j + 1] = item;
        }
    }
    private List<OverlapPair> spareOverlaps = new();
    private readonly List<OverlapPair> begunOverlaps = new();

    /// <summary>
    /// Pairs with a trigger in them whose broad-phase boxes overlap, as Aether's own pair finding
    /// reports them (a pair comes up when one of the two moves out of its box, so a pair near
    /// enough to overlap is always here); a pair leaves once its boxes part. Only these are tested
    /// for overlap each step, so a trigger far from everything costs nothing.
    /// </summary>
    private readonly Dictionary<long, NearPair> nearPairs = new();

    private void OnNearPair(int proxyA, int proxyB)
    {
        var fa = broadPhase.GetProxy(proxyA).Fixture;
        var fb = broadPhase.GetProxy(proxyB).Fixture;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Body == fb.Body) return;
        long key = ((long)proxyA << 32) | (uint)proxyB;
        nearPairs[key] = new NearPair(fa, fb, proxyA, proxyB);
    }

    private readonly record struct NearPair(AetherFixture A, AetherFixture B, int ProxyA, int ProxyB);

    /// <summary>
    /// Aether's own overlap test (the rounded shapes overlap, to within its tolerance), answered by
    /// separating axes and, for two polygons apart by less than their rounding, by the distance
    /// between their outlines: nothing here allocates, where Aether's test does.
    /// </summary>
    private static bool Overlap(nkast.Aether.Physics2D.Collision.Shapes.Shape a, nkast.Aether.Physics2D.Collision.Shapes.Shape b,
        ref AetherTransform xfA, ref AetherTransform xfB)
    {
        if (a is not PolygonShape pa || b is not PolygonShape pb)
            return AetherCollision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        float apart = pa.Radius + pb.Radius + 1e-4f;
        float separation = MaxSeparation(pa, ref xfA, pb, ref xfB);
        if (separation > apart) return false;
        separation = MathF.Max(separation, MaxSeparation(pb, ref xfB, pa, ref xfA));
        if (separation <= 0) return true;
        if (separation > apart) return false;
        // Apart, so the nearest points lie on a corner of one and an edge of the other.
        return OutlineDistance(pa, ref xfA, pb, ref xfB) < pa.Radius + pb.Radius + OverlapTolerance;
    }

    /// <summary>How near Aether's overlap test lets two rounded shapes come and still call them apart.</summary>
    private const float OverlapTolerance = 10f * nkast.Aether.Physics2D.Settings.Epsilon;

    /// <summary>The distance between two convex polygons that do not cross: corner to edge, both ways.</summary>
    private static float OutlineDistance(PolygonShape a, ref AetherTransform xfA, PolygonShape b, ref AetherTransform xfB)
    {
        var va = a.Vertices;
        var vb = b.Vertices;
        // b's corners in a's own frame.
        Span<AVector2> corners = stackalloc AVector2[vb.Count];
        CornersInFrameOf(vb, ref xfB, ref xfA, corners);
        float least = float.MaxValue;
        for (int i = 0; i < va.Count; i++)
        {
            var p = va[i];
            var q = va[(i + 1) % va.Count];
            for (int j = 0; j < corners.Length; j++)
                least = MathF.Min(least, SegmentDistanceSquared(corners[j], p, q));
        }
        for (int j = 0; j < corners.Length; j++)
        {
            var p = corners[j];
            var q = corners[(j + 1) % corners.Length];
            for (int i = 0; i < va.Count; i++)
                least = MathF.Min(least, SegmentDistanceSquared(va[i], p, q));
        }
        return MathF.Sqrt(least);
    }

    /// <summary>Corners placed by <paramref name="xfB"/>, written in the frame of <paramref name="xfA"/>.</summary>
    private static void CornersInFrameOf(nkast.Aether.Physics2D.Common.Vertices vb, ref AetherTransform xfB, ref AetherTransform xfA, Span<AVector2> corners)
    {
        var offset = xfB.p - xfA.p;
        for (int j = 0; j < vb.Count; j++)
        {
            var w = Rotate(xfB.q, vb[j]) + offset;
            corners[j] = new AVector2(xfA.q.R * w.X + xfA.q.i * w.Y, xfA.q.R * w.Y - xfA.q.i * w.X);
        }
    }

    private static float SegmentDistanceSquared(AVector2 point, AVector2 from, AVector2 to)
    {
        float ex = to.X - from.X, ey = to.Y - from.Y;
        float length = ex * ex + ey * ey;
        float t = length > 0 ? Math.Clamp(((point.X - from.X) * ex + (point.Y - from.Y) * ey) / length, 0f, 1f) : 0f;
        float dx = point.X - (from.X + t * ex), dy = point.Y - (from.Y + t * ey);
        return dx * dx + dy * dy;
    }

    /// <summary>The largest gap between <paramref name="b"/> and a face of <paramref name="a"/>, in world units (negative: inside).</summary>
    private static float MaxSeparation(PolygonShape a, ref AetherTransform xfA, PolygonShape b, ref AetherTransform xfB)
    {
        var va = a.Vertices;
        var na = a.Normals;
        var vb = b.Vertices;
        // b's corners in a's own frame, once; a's faces are then as a keeps them.
        Span<AVector2> corners = stackalloc AVector2[vb.Count];
        CornersInFrameOf(vb, ref xfB, ref xfA, corners);
        float best = float.MinValue;
        for (int i = 0; i < va.Count; i++)
        {
            var normal = na[i];
            var point = va[i];
            float least = float.MaxValue;
            for (int j = 0; j < corners.Length; j++)
                least = MathF.Min(least, normal.X * (corners[j].X - point.X) + normal.Y * (corners[j].Y - point.Y));
            best = MathF.Max(best, least);
        }
        return best;
    }

    private static AVector2 Rotate(nkast.Aether.Physics2D.Common.Complex q, AVector2 v) =>
        new(q.R * v.X - q.i * v.Y, q.i * v.X + q.R * v.Y);

    private void EndOverlapsOf(Collider collider)
    {
        for (int i = 0; i < overlaps.Count; i++)
        {
            var pair = overlaps[i];
            if (pair.A != collider && pair.B != collider) continue;
            Queue(ContactKind.TriggerEnd, pair);
            overlaps.RemoveAt(i--);
        }
    }

    private void Queue(ContactKind kind, OverlapPair pair) =>
        pending.Add(new PendingContact(kind, pair.A, pair.B, pair.A.Attached?.Object, pair.B.Attached?.Object, null, default, default));

    // ---------- solid contacts (called by Aether inside its step: record only) ----------

    private bool OnBeginContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        long key = PairKey(a, b);
        int count = touchingFixtures.GetValueOrDefault(key) + 1;
        touchingFixtures[key] = count;
        // A collider pair touching through several convex parts begins once.
        if (count > 1) return true;

        contact.GetWorldManifold(out var normal, out var worldPoints);
        var velocityA = ShapeMath.ToNumerics(fa.Body.LinearVelocity);
        var velocityB = ShapeMath.ToNumerics(fb.Body.LinearVelocity);
        var n = ShapeMath.ToNumerics(normal);
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (velocityA, velocityB) = (velocityB, velocityA);
            n = -n;
        }
        int pointCount = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var points = new ContactPoint[pointCount];
        for (int i = 0; i < pointCount; i++) points[i] = new ContactPoint(ShapeMath.ToNumerics(worldPoints[i]), n);
        // Stored with the normal from A towards B: B's view of it.
        pending.Add(new PendingContact(ContactKind.Collision, a, b, a.Attached?.Object, b.Attached?.Object, points, velocityA, velocityB));
        return true;
    }

    private void OnEndContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b) return;
        long key = PairKey(a, b);
        if (!touchingFixtures.TryGetValue(key, out int count)) return;
        if (count <= 1) touchingFixtures.Remove(key);
        else touchingFixtures[key] = count - 1;
    }

    // ---------- queries ----------

    /// <summary>True while two solid colliders touch: their contact began and has not ended.</summary>
    public bool AreTouching(Collider a, Collider b) => touchingFixtures.ContainsKey(PairKey(a, b));

    /// <summary>The first collider (in registration order) containing a world point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, bool includeTriggers = true)
    {
        var all = OverlapPointAll(point, includeTriggers);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider containing a world point, in registration order.</summary>
    public List<Collider> OverlapPointAll(Vector2 point, bool includeTriggers = true)
    {
        Sync();
        var p = ShapeMath.ToAether(point);
        var box = new AABB(p - new AVector2(0.001f), p + new AVector2(0.001f));
        var result = new List<Collider>();
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider c && (includeTriggers || !c.IsTrigger) && !result.Contains(c) && f.TestPoint(ref p))
                result.Add(c);
            return true;
        }, ref box);
        result.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return result;
    }

    /// <summary>Every collider overlapping a box (world centre and size, turned by degrees), in registration order.</summary>
    public List<Collider> OverlapBox(Vector2 center, Vector2 size, float angle = 0, bool includeTriggers = true)
    {
        Sync();
        var result = new List<Collider>();
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2;
        Vector2[] corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        if (ShapeMath.Place(corners, Matrix3x2.Identity, out _) is not { } local) return result;
        var shape = new PolygonShape(new AVertices(local.Select(ShapeMath.ToAether)), 0);
        var xfA = new AetherTransform(ShapeMath.ToAether(center), angle * Body.DegToRad);
        shape.ComputeAABB(out var box, ref xfA, 0);
        world.QueryAABB(f =>
        {
            if (f.Tag is not Collider c || (!includeTriggers && c.IsTrigger) || result.Contains(c)) return true;
            f.Body.GetTransform(out var xfB);
            if (AetherCollision.TestOverlap(shape, 0, f.Shape, 0, ref xfA, ref xfB)) result.Add(c);
            return true;
        }, ref box);
        result.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return result;
    }

    /// <summary>
    /// The nearest collider a ray from <paramref name="origin"/> meets within <paramref name="distance"/>,
    /// skipping triggers unless asked and any collider <paramref name="accept"/> refuses (say, the caster's own).
    /// A ray starting inside a collider does not hit that one.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, Func<Collider, bool>? accept = null, bool includeTriggers = false)
    {
        if (!(distance > 0) || direction.LengthSquared() < 1e-12f) return null;
        Sync();
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        RaycastHit? best = null;
        float bestFraction = float.MaxValue;
        world.RayCast((f, point, normal, fraction) =>
        {
            if (f.Tag is not Collider c || (!includeTriggers && c.IsTrigger)) return -1;
            if (accept is not null && !accept(c)) return -1;
            if (fraction < bestFraction)
            {
                var n = ShapeMath.ToNumerics(normal);
                // Shapes are shrunk by the skin; the outline the ray should meet lies that far out.
                float along = fraction * distance - ShapeMath.Skin / MathF.Max(MathF.Abs(Vector2.Dot(dir, n)), 0.2f);
                along = MathF.Max(0, along);
                bestFraction = fraction;
                best = new RaycastHit(c, origin + dir * along, n, along);
            }
            return fraction;
        }, ShapeMath.ToAether(origin), ShapeMath.ToAether(end));
        return best;
    }

    // ---------- helpers ----------

    private static (Vector2 Position, float Angle) PoseOf(Transform t)
    {
        var p = t.Position;
        return (new Vector2(p.X, p.Y), t.EulerAngles.Z * Body.DegToRad);
    }

    private static float Remainder(float radians)
    {
        const float turn = 2 * MathF.PI;
        return radians - turn * MathF.Round(radians / turn);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // The hooks are made once and read the contact at hand from these fields: a report allocates
    // nothing. Reports are never dispatched from inside a hook, so one set of fields is enough.
    private Collider? sendOther;
    private Contact? sendContact;
    private Action<Behaviour>? collisionHook, triggerBeginHook, triggerStayHook, triggerEndHook;
    private readonly List<Behaviour> sendTargets = new();

    private void SendCollision(SceneObject obj, SceneObject? bodyObject, Contact contact)
    {
        sendContact = contact;
        var hook = collisionHook ??= b => b.OnCollisionBegin(sendContact!);
        Send(obj, HookSet.CollisionBegin, hook, "OnCollisionBegin");
        if (bodyObject is not null && bodyObject != obj) Send(bodyObject, HookSet.CollisionBegin, hook, "OnCollisionBegin");
        sendContact = null;
    }

    private void SendTrigger(ContactKind kind, SceneObject obj, SceneObject? bodyObject, Collider other)
    {
        sendOther = other;
        var (flag, hook, name) = kind switch
        {
            ContactKind.TriggerBegin => (HookSet.TriggerBegin, triggerBeginHook ??= b => b.OnTriggerBegin(sendOther!), "OnTriggerBegin"),
            ContactKind.TriggerStay => (HookSet.TriggerStay, triggerStayHook ??= b => b.OnTriggerStay(sendOther!), "OnTriggerStay"),
            _ => (HookSet.TriggerEnd, triggerEndHook ??= b => b.OnTriggerEnd(sendOther!), "OnTriggerEnd"),
        };
        Send(obj, flag, hook, name);
        if (bodyObject is not null && bodyObject != obj) Send(bodyObject, flag, hook, name);
        sendOther = null;
    }

    private void Send(SceneObject obj, HookSet flag, Action<Behaviour> hook, string name)
    {
        if (obj.IsDestroyed || obj.Scene is not { } scene) return;
        var components = obj.Components;
        // A hook may add or remove components: the ones there when the report came get it.
        sendTargets.Clear();
        for (int i = 0; i < components.Count; i++)
            if ((components[i].Hooks & flag) != 0) sendTargets.Add(components[i]);
        for (int i = 0; i < sendTargets.Count; i++)
            if (sendTargets[i].IsActiveAndEnabled) scene.Call(sendTargets[i], hook, name);
        sendTargets.Clear();
    }

    private enum ContactKind { Collision, TriggerBegin, TriggerStay, TriggerEnd }

    private readonly record struct PendingContact(
        ContactKind Kind, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB,
        ContactPoint[]? Points, Vector2 VelocityA, Vector2 VelocityB);

    /// <summary>Two overlapping colliders, the one registered first as A.</summary>
    private readonly record struct OverlapPair(long Key, Collider A, Collider B)
    {
        public static OverlapPair Of(Collider x, Collider y) =>
            x.Id < y.Id ? new OverlapPair(PairKey(x, y), x, y) : new OverlapPair(PairKey(x, y), y, x);
    }
}
