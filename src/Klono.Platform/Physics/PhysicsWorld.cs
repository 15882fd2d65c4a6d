using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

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
///
/// This class registers bodies and colliders and runs the step; the pieces it runs live beside
/// it: <see cref="BodySync"/> (poses between scene and bodies), <see cref="ColliderFixtures"/>,
/// <see cref="TunnellingSweep"/>, <see cref="TriggerOverlaps"/>, <see cref="ContactDispatch"/>
/// and <see cref="PhysicsQueries"/>.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AetherWorld world;
    private readonly List<Body> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly BodySync poses;
    private readonly ColliderFixtures fixtures;
    private readonly TunnellingSweep sweep;
    private readonly TriggerOverlaps overlaps;
    private readonly ContactDispatch contacts = new();
    private readonly PhysicsQueries queries;
    private readonly nkast.Aether.Physics2D.Collision.BroadphaseDelegate bareFindPairs, findPairs;
    private int nextColliderId = 1;
    private bool stepping;

    internal PhysicsWorld(Engine engine)
    {
        Engine = engine;
        // Gravity is ours to apply, so each body can scale it.
        world = new AetherWorld(AVector2.Zero);
        poses = new BodySync(this, bodies, colliders);
        fixtures = new ColliderFixtures(world);
        sweep = new TunnellingSweep(world);
        overlaps = new TriggerOverlaps(this, world.ContactManager.BroadPhase, contacts);
        queries = new PhysicsQueries(this, world);
        // Triggers are tracked here, not by Aether, so any pair of bodies can overlap.
        world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        world.ContactManager.BeginContact = contacts.OnBeginContact;
        world.ContactManager.EndContact = contacts.OnEndContact;
        // Aether's pair finding tells us of trigger pairs too, before its own filters drop them.
        bareFindPairs = world.ContactManager.OnBroadphaseCollision;
        findPairs = bareFindPairs + overlaps.OnNearPair;
        world.ContactManager.OnBroadphaseCollision = findPairs;
    }

    internal Engine Engine { get; }

    /// <summary>Counts changes to which bodies move and what colliders ride them.</summary>
    internal int AttachEpoch { get; private set; }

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
        var (position, angle) = BodySync.PoseOf(body.Transform);
        var native = world.CreateBody(ShapeMath.ToAether(position), angle, Body.ToAether(body.BodyType));
        body.Configure(native);
        body.World = this;
        BodySync.Adopt(body, position, angle);
        bodies.Add(body);
        AttachEpoch++;
    }

    internal void Unregister(Body body)
    {
        if (body.Native is null || body.World != this) return;
        foreach (var c in colliders)
            if (c.Attached == body)
            {
                ColliderFixtures.RemoveFixtures(c);
                c.Attached = null;
            }
        world.Remove(body.Native);
        body.Release();
        body.World = null;
        bodies.Remove(body);
        AttachEpoch++;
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
        overlaps.EndOverlapsOf(collider);
        fixtures.Release(collider);
        collider.World = null;
        colliders.Remove(collider);
    }

    /// <summary>A body became dynamic, kinematic or static: which bodies move, and what colliders ride, may differ.</summary>
    internal void BodyTypeChanged() => AttachEpoch++;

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
        sweep.SweepNothing();
        foreach (var body in bodies)
        {
            var native = body.Native!;
            if (body.BodyType == BodyType.Dynamic && body.GravityScale != 0 && Gravity != Vector2.Zero)
                native.ApplyForce(ShapeMath.ToAether(Gravity * (body.GravityScale * native.Mass)), native.WorldCenter);
            if (body.BodyType == BodyType.Dynamic) sweep.PlanSweep(native, dt);
            if (body.MoveTarget is { } target && body.BodyType == BodyType.Kinematic)
            {
                body.VelocityBeforeMove = ShapeMath.ToNumerics(native.LinearVelocity);
                native.LinearVelocity = ShapeMath.ToAether((target - ShapeMath.ToNumerics(native.Position)) / dt);
            }
        }

        stepping = true;
        sweep.BeforeStep();
        try
        {
            world.Step(dt);
        }
        finally
        {
            sweep.AfterStep();
            stepping = false;
        }

        foreach (var body in bodies)
        {
            if (body.MoveTarget is null) continue;
            body.Native!.LinearVelocity = ShapeMath.ToAether(body.VelocityBeforeMove);
            body.MoveTarget = null;
        }
        poses.TakeStepPoses();
        poses.WriteBack();
        overlaps.Find();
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
    internal void DispatchContacts() => contacts.Dispatch();

    /// <summary>
    /// Brings the world up to date with the scene: new, moved, reshaped and re-parented colliders,
    /// and bodies whose objects code moved. Runs before each step and before each query.
    /// </summary>
    internal void Sync()
    {
        if (stepping) return;
        foreach (var body in bodies) BodySync.SyncBody(body);
        foreach (var collider in colliders) fixtures.Sync(collider, AttachEpoch);
        foreach (var body in bodies)
        {
            if (body.MassDirty) body.ApplyMass();
            body.ApplyPending();
        }
    }

    /// <summary>
    /// Before the frame's first step: transforms that frames showed between two steps go back to
    /// the stepped pose, so physics hooks, the step and contact hooks all see what the physics has.
    /// Transforms that code moved keep their new place (the step teleports the body there).
    /// </summary>
    internal void BeginSteps() => poses.BeginSteps();

    /// <summary>
    /// After the frame's steps: each moving body's transform goes <paramref name="alpha"/> of the
    /// way from the pose before the last step to the pose after it (0 shows the older pose).
    /// </summary>
    internal void Interpolate(float alpha) => poses.Interpolate(alpha);

    // ---------- queries ----------

    /// <summary>True while two solid colliders touch: their contact began and has not ended.</summary>
    public bool AreTouching(Collider a, Collider b) => contacts.AreTouching(a, b);

    /// <summary>The first collider (in registration order) containing a world point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, bool includeTriggers = true)
    {
        var all = OverlapPointAll(point, includeTriggers);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider containing a world point, in registration order.</summary>
    public List<Collider> OverlapPointAll(Vector2 point, bool includeTriggers = true) => queries.OverlapPointAll(point, includeTriggers);

    /// <summary>Every collider overlapping a box (world centre and size, turned by degrees), in registration order.</summary>
    public List<Collider> OverlapBox(Vector2 center, Vector2 size, float angle = 0, bool includeTriggers = true) =>
        queries.OverlapBox(center, size, angle, includeTriggers);

    /// <summary>
    /// The nearest collider a ray from <paramref name="origin"/> meets within <paramref name="distance"/>,
    /// skipping triggers unless asked and any collider <paramref name="accept"/> refuses (say, the caster's own).
    /// A ray starting inside a collider does not hit that one.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, Func<Collider, bool>? accept = null, bool includeTriggers = false) =>
        queries.Raycast(origin, direction, distance, accept, includeTriggers);
}
