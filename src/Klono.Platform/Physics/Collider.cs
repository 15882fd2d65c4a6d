using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Klono.Platform;

/// <summary>
/// Base of the shapes that touch: box and polygon colliders. A collider belongs to the nearest
/// enabled <see cref="Body"/> on its object or above it (its parts then move as one, like a
/// compound shape); with none it is static and follows its object when code moves it.
/// The shape follows the object's world scale (a negative x scale mirrors it) and its turn about z.
/// Disabling the collider takes it out of the world; enabling puts it back.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.4f;
    private float bounciness;
    private Vector2 offset;

    /// <summary>A trigger reports overlaps (OnTriggerBegin/Stay/End) and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ForceRebuild = true;
        }
    }

    /// <summary>Where the shape sits relative to its object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Sliding friction; two touching colliders use the square root of the product of theirs.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0, value);
            if (World is not null) PhysicsWorld.MaterialChanged(this);
        }
    }

    /// <summary>0 stops dead, 1 bounces back fully; two touching colliders use the larger value.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0, 1);
            if (World is not null) PhysicsWorld.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with: the enabled Body on its object or the nearest one above; null for a static collider.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (World is null) return FindBody();
            World.Sync();
            return Attached;
        }
    }

    /// <summary>Whether a world point is inside the shape as it is in the physics world now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (World is null) return false;
        World.Sync();
        var p = ShapeMath.ToAether(point);
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The outline in world space as placed now, one polygon per convex part (for debug drawing).</summary>
    public List<Vector2[]> WorldOutline()
    {
        var toWorld = ShapeMath.Flatten(Transform.WorldMatrix);
        var result = new List<Vector2[]>();
        foreach (var piece in LocalPieces())
            result.Add(piece.Select(p => Vector2.Transform(p, toWorld)).ToArray());
        return result;
    }

    // ---------- the world's bookkeeping ----------

    /// <summary>Registration order in the world; sorts contact reports.</summary>
    internal int Id;
    internal PhysicsWorld? World;
    internal Body? Attached;
    /// <summary>The Aether body carrying the fixtures: the attached body's, or this collider's own static one.</summary>
    internal AetherBody? Host;
    internal AetherBody? OwnStaticBody;
    internal List<AetherFixture> Fixtures = new();
    /// <summary>
    /// The placement before the present one (an enemy faces the other way) with what was made for
    /// it, off the body: a turn back puts these on again. No pieces: both placements share the present ones.
    /// </summary>
    internal AetherBody? SpareHost;
    internal System.Numerics.Matrix3x2 SpareToHost;
    internal List<Vector2[]>? SparePieces;
    internal List<AetherFixture> SpareFixtures = new();
    internal List<Vector2[]> BuiltPieces = new();
    /// <summary>The shape-to-host matrix the fixtures were placed with.</summary>
    internal System.Numerics.Matrix3x2 PlacedToHost;
    internal int SyncedVersion = -1;
    internal bool WasSynced;
    internal int SyncedAttachEpoch = -1;
    /// <summary>Size, offset or points changed: place the shape again.</summary>
    internal bool ShapeDirty = true;
    /// <summary>Make fresh fixtures even if the shape is the same (trigger flag changed).</summary>
    internal bool ForceRebuild = true;

    /// <summary>The shape's convex pieces in the object's local space, offset included.</summary>
    internal abstract IReadOnlyList<Vector2[]> LocalPieces();

    /// <summary>Lets a shape whose data can change in place (a points list) notice the change.</summary>
    internal virtual void RefreshShape() { }

    protected void ShapeChanged()
    {
        ShapeDirty = true;
    }

    internal Body? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Body { Native: not null, LifecycleRemoved: false } body) return body;
        }
        return null;
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);
}
