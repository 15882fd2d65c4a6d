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
    }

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

    internal void MaterialChanged(Collider collider)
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
        foreach (var body in bodies)
        {
            var native = body.Native!;
            if (body.BodyType == BodyType.Dynamic && body.GravityScale != 0 && Gravity != Vector2.Zero)
                native.ApplyForce(ShapeMath.ToAether(Gravity * (body.GravityScale * native.Mass)), native.WorldCenter);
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
        WriteBack();
        FindOverlaps();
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

    private void SyncBody(Body body)
    {
        var t = body.Transform;
        if (t.Version == body.SyncedVersion) return;
        body.SyncedVersion = t.Version;
        var native = body.Native!;
        var (position, angle) = PoseOf(t);
        // Keep the body's running angle when only the position was set.
        if (MathF.Abs(Remainder(angle - native.Rotation)) < 1e-5f) angle = native.Rotation;
        if (ShapeMath.ToNumerics(native.Position) == position && native.Rotation == angle) return;
        native.SetTransform(ShapeMath.ToAether(position), angle);
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        body.MoveTarget = null;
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
            toHost = shapeToWorld * ShapeMath.IntoFrame(ShapeMath.ToNumerics(carried.Position), carried.Rotation);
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

        var placed = new List<Vector2[]>();
        var outlineAreas = new List<float>();
        foreach (var piece in c.LocalPieces())
            if (ShapeMath.Place(piece, toHost, out float outlineArea) is { } p)
            {
                placed.Add(p);
                outlineAreas.Add(outlineArea);
            }
        if (!c.ForceRebuild && c.Host == host && ShapeMath.SamePieces(placed, c.BuiltPieces)) return;

        RemoveFixtures(c);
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

    private static void RemoveFixtures(Collider c)
    {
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

    // Most levels have every body at one depth; then the order is already right and the sort
    // (and its allocation each step) can be skipped.
    private static bool AllAtOneDepth(List<Body> list)
    {
        int depth = Depth(list[0].Transform);
        for (int i = 1; i < list.Count; i++)
            if (Depth(list[i].Transform) != depth) return false;
        return true;
    }

    private void WriteBack()
    {
        writeOrder.Clear();
        foreach (var body in bodies)
            if (body.BodyType != BodyType.Static) writeOrder.Add(body);
        // Parents first, so a child body's own write is the last word on where it is.
        if (writeOrder.Count > 1 && !AllAtOneDepth(writeOrder))
        {
            var ordered = writeOrder.OrderBy(b => Depth(b.Transform)).ToArray();
            writeOrder.Clear();
            writeOrder.AddRange(ordered);
        }
        foreach (var body in writeOrder)
        {
            var native = body.Native!;
            var position = ShapeMath.ToNumerics(native.Position);
            float angle = native.Rotation;
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(angle))
            {
                Diverged(body);
                continue;
            }
            if (position == body.WrittenPosition && angle == body.WrittenAngle) continue;
            var t = body.Transform;
            t.Position = new Vector3(position, t.Position.Z);
            float turn = angle - body.WrittenAngle;
            if (turn != 0) Turn(t, turn);
            body.WrittenPosition = position;
            body.WrittenAngle = angle;
            body.SyncedVersion = t.Version;
        }
        // Colliders moved along with their bodies; their shapes relative to the bodies are unchanged.
        foreach (var c in colliders) c.SyncedVersion = c.Transform.Version;
    }

    private readonly HashSet<Body> diverged = new();

    /// <summary>
    /// A body the solver threw to a position that is no number (forces or sizes beyond reason):
    /// it is put back where it last was, stopped, and said once, with its object's path.
    /// </summary>
    private void Diverged(Body body)
    {
        var native = body.Native!;
        native.SetTransform(ShapeMath.ToAether(body.WrittenPosition), body.WrittenAngle);
        native.LinearVelocity = AVector2.Zero;
        native.AngularVelocity = 0;
        if (diverged.Add(body))
            Engine.Log.Error($"{body.Object.Path}: its body's position became no number; it is put back and stopped");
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
        var found = new List<OverlapPair>();
        foreach (var c in colliders)
        {
            if (!c.IsTrigger) continue;
            foreach (var fixture in c.Fixtures) CollectOverlaps(c, fixture, found);
        }
        found.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        int n = 0;
        for (int i = 0; i < found.Count; i++)
            if (n == 0 || found[n - 1].Key != found[i].Key) found[n++] = found[i];
        found.RemoveRange(n, found.Count - n);

        // Ends first, then begins, then stays: a walker passing from one piece of ground onto the
        // next hears "left A", "on B", and ends the step standing.
        var begun = new List<OverlapPair>();
        int a = 0, b = 0;
        while (a < overlaps.Count || b < found.Count)
        {
            if (b >= found.Count || (a < overlaps.Count && overlaps[a].Key < found[b].Key))
                Queue(ContactKind.TriggerEnd, overlaps[a++]);
            else if (a >= overlaps.Count || found[b].Key < overlaps[a].Key)
                begun.Add(found[b++]);
            else
            {
                a++;
                b++;
            }
        }
        foreach (var pair in begun) Queue(ContactKind.TriggerBegin, pair);
        foreach (var pair in found) Queue(ContactKind.TriggerStay, pair);
        overlaps = found;
    }

    private void CollectOverlaps(Collider trigger, AetherFixture fixture, List<OverlapPair> found)
    {
        var host = fixture.Body;
        host.GetTransform(out var xfA);
        fixture.Shape.ComputeAABB(out var box, ref xfA, 0);
        world.QueryAABB(other =>
        {
            if (other.Tag is not Collider collider || collider == trigger) return true;
            var otherHost = other.Body;
            if (otherHost == host) return true;
            if (host.BodyType == AetherBodyType.Static && otherHost.BodyType == AetherBodyType.Static) return true;
            otherHost.GetTransform(out var xfB);
            if (AetherCollision.TestOverlap(fixture.Shape, 0, other.Shape, 0, ref xfA, ref xfB))
                found.Add(OverlapPair.Of(trigger, collider));
            return true;
        }, ref box);
    }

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

    private static void SendCollision(SceneObject obj, SceneObject? bodyObject, Contact contact)
    {
        Send(obj, HookSet.CollisionBegin, b => b.OnCollisionBegin(contact), "OnCollisionBegin");
        if (bodyObject is not null && bodyObject != obj)
            Send(bodyObject, HookSet.CollisionBegin, b => b.OnCollisionBegin(contact), "OnCollisionBegin");
    }

    private static void SendTrigger(ContactKind kind, SceneObject obj, SceneObject? bodyObject, Collider other)
    {
        var (flag, hook, name) = kind switch
        {
            ContactKind.TriggerBegin => (HookSet.TriggerBegin, (Action<Behaviour>)(b => b.OnTriggerBegin(other)), "OnTriggerBegin"),
            ContactKind.TriggerStay => (HookSet.TriggerStay, b => b.OnTriggerStay(other), "OnTriggerStay"),
            _ => (HookSet.TriggerEnd, b => b.OnTriggerEnd(other), "OnTriggerEnd"),
        };
        Send(obj, flag, hook, name);
        if (bodyObject is not null && bodyObject != obj) Send(bodyObject, flag, hook, name);
    }

    private static void Send(SceneObject obj, HookSet flag, Action<Behaviour> hook, string name)
    {
        if (obj.IsDestroyed || obj.Scene is not { } scene) return;
        bool any = false;
        foreach (var c in obj.Components)
            if ((HookSets.Of(c.GetType()) & flag) != 0) { any = true; break; }
        if (!any) return;
        foreach (var c in obj.Components.ToArray())
            if (c.IsActiveAndEnabled && (HookSets.Of(c.GetType()) & flag) != 0) scene.Call(c, hook, name);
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
