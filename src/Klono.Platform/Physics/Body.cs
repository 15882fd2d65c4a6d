using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Klono.Platform;

/// <summary>How a body moves: pushed by forces and contacts, by its velocity alone, or not at all.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// Makes its object move physically. The colliders on the object and its children (down to the
/// next body) are its shape. A dynamic body falls and is pushed; a kinematic body moves by its
/// velocity only and carries dynamic bodies standing on it; a static body stays put.
/// Moving the object from code teleports the body there. After each physics step the body's
/// position and turn are written back to the object's transform (its z is kept); after the
/// frame's steps the transform is set between the last two stepped poses by how far game time
/// has run into the next step, so motion looks even at any frame rate. Physics hooks and contact
/// hooks see the stepped pose, frame hooks and drawing the interpolated one.
/// Velocities are in world units per second, angular velocity in degrees per second.
/// </summary>
public sealed class Body : Behaviour
{
    private BodyType bodyType = BodyType.Dynamic;
    private Vector2 velocity;
    private float angularVelocity;
    private float gravityScale = 1f;
    private bool freezeRotation;
    private float mass;
    private float linearDamping;
    private float angularDamping;
    private float pendingAngularImpulse;
    private Vector2 pendingForce;
    private Vector2 pendingImpulse;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (value == BodyType.Static)
            {
                velocity = Vector2.Zero;
                angularVelocity = 0;
            }
            if (Native is not null)
            {
                Native.BodyType = ToAether(value);
                ApplyMass();
            }
            World?.BodyTypeChanged();
        }
    }

    /// <summary>World units per second; can be set before the body is in the world.</summary>
    public Vector2 Velocity
    {
        get => Native is null ? velocity : ShapeMath.ToNumerics(Native.LinearVelocity);
        set
        {
            if (bodyType == BodyType.Static) value = Vector2.Zero;
            velocity = value;
            if (Native is not null) Native.LinearVelocity = ShapeMath.ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise; always 0 with <see cref="FreezeRotation"/>.</summary>
    public float AngularVelocity
    {
        get => Native is null ? angularVelocity : Native.AngularVelocity * RadToDeg;
        set
        {
            if (bodyType == BodyType.Static || freezeRotation) value = 0;
            angularVelocity = value;
            if (Native is not null) Native.AngularVelocity = value * DegToRad;
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (dynamic bodies only): 0 floats, 2 falls twice as fast.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Keeps the body from turning, whatever hits it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (value) angularVelocity = 0;
            if (Native is not null)
            {
                Native.FixedRotation = value;
                ApplyMass();
            }
        }
    }

    /// <summary>Mass in kilograms; 0 (the default) takes it from the area of the solid colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 0 ? value : 0;
            ApplyMass();
        }
    }

    /// <summary>Slows the body down over time, like air drag (0 = none).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = MathF.Max(0, value);
            if (Native is not null) Native.LinearDamping = linearDamping;
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = MathF.Max(0, value);
            if (Native is not null) Native.AngularDamping = angularDamping;
        }
    }

    /// <summary>The mass the simulation uses (from <see cref="Mass"/> or the shapes); 0 for kinematic and static bodies.</summary>
    public float EffectiveMass
    {
        get
        {
            if (Native is null) return bodyType == BodyType.Dynamic ? mass : 0;
            World?.Sync(); // colliders added since the last step count
            return Native.Mass;
        }
    }

    /// <summary>World position of the body's origin (its object's position).</summary>
    public Vector2 Position => Native is null
        ? new Vector2(Object.Transform.Position.X, Object.Transform.Position.Y)
        : ShapeMath.ToNumerics(Native.Position);

    /// <summary>Turn about z in degrees as the simulation has it.</summary>
    public float Rotation => Native is null ? Object.Transform.EulerAngles.Z : Native.Rotation * RadToDeg;

    /// <summary>A force in newtons for the next physics step (call it from OnPhysicsStep to keep pushing).</summary>
    public void AddForce(Vector2 force)
    {
        if (bodyType != BodyType.Dynamic) return;
        if (Native is null) pendingForce += force;
        else
        {
            World?.Sync();
            Native.ApplyForce(ShapeMath.ToAether(force), Native.WorldCenter);
        }
    }

    /// <summary>An instant push: the velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (bodyType != BodyType.Dynamic) return;
        if (Native is null) pendingImpulse += impulse;
        else
        {
            World?.Sync();
            Native.ApplyLinearImpulse(ShapeMath.ToAether(impulse), Native.WorldCenter);
        }
    }

    /// <summary>An instant twist (kg·units²/s, counter-clockwise); does nothing with <see cref="FreezeRotation"/>.</summary>
    public void AddAngularImpulse(float impulse)
    {
        if (bodyType != BodyType.Dynamic || freezeRotation) return;
        if (Native is null)
        {
            pendingAngularImpulse += impulse;
            return;
        }
        World?.Sync();
        Native.ApplyAngularImpulse(impulse);
    }

    /// <summary>
    /// Moves a kinematic body to a world position during the next physics step, sweeping rather
    /// than jumping, so what stands on it comes along. Other bodies are teleported there.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (bodyType == BodyType.Kinematic && Native is not null) MoveTarget = position;
        else Object.Transform.Position = new Vector3(position, Object.Transform.Position.Z);
    }

    // ---------- the world's bookkeeping ----------

    internal AetherBody? Native;
    internal PhysicsWorld? World;
    internal int SyncedVersion = -1;
    /// <summary>The pose last written to the transform (stepped or in between).</summary>
    internal Vector2 WrittenPosition;
    internal float WrittenAngle;
    /// <summary>The poses after the last two steps, which drawn frames interpolate between.</summary>
    internal Vector2 StepPosition, PreviousStepPosition;
    internal float StepAngle, PreviousStepAngle;
    /// <summary>Nothing but the physics placed the transform since the last write (code didn't move it).</summary>
    internal bool PoseOwned;
    internal Vector2? MoveTarget;
    internal Vector2 VelocityBeforeMove;
    internal bool MassDirty;

    internal const float DegToRad = MathF.PI / 180f;
    internal const float RadToDeg = 180f / MathF.PI;

    internal static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>Puts the values set so far on a fresh Aether body.</summary>
    internal void Configure(AetherBody native)
    {
        native.Tag = this;
        native.SleepingAllowed = false;
        native.FixedRotation = freezeRotation;
        native.LinearDamping = linearDamping;
        native.AngularDamping = angularDamping;
        native.IgnoreGravity = true;
        native.LinearVelocity = ShapeMath.ToAether(velocity);
        native.AngularVelocity = angularVelocity * DegToRad;
        Native = native;
        ApplyMass();
    }

    /// <summary>Pushes asked for before the body was in the world, once its shapes (and so its mass) are on.</summary>
    internal void ApplyPending()
    {
        if (Native is null || (pendingForce == Vector2.Zero && pendingImpulse == Vector2.Zero && pendingAngularImpulse == 0)) return;
        if (bodyType == BodyType.Dynamic)
        {
            if (pendingForce != Vector2.Zero) Native.ApplyForce(ShapeMath.ToAether(pendingForce), Native.WorldCenter);
            if (pendingImpulse != Vector2.Zero) Native.ApplyLinearImpulse(ShapeMath.ToAether(pendingImpulse), Native.WorldCenter);
            if (pendingAngularImpulse != 0 && !freezeRotation) Native.ApplyAngularImpulse(pendingAngularImpulse);
        }
        pendingForce = Vector2.Zero;
        pendingImpulse = Vector2.Zero;
        pendingAngularImpulse = 0;
    }

    /// <summary>Keeps the motion when the Aether body goes away, so re-enabling carries on.</summary>
    internal void Release()
    {
        if (Native is null) return;
        velocity = ShapeMath.ToNumerics(Native.LinearVelocity);
        angularVelocity = Native.AngularVelocity * RadToDeg;
        Native = null;
        MoveTarget = null;
    }

    /// <summary>Aether recomputes mass from the shapes whenever they change; a set mass goes back on top.</summary>
    internal void ApplyMass()
    {
        MassDirty = false;
        if (Native is null || bodyType != BodyType.Dynamic) return;
        Native.ResetMassData();
        if (mass <= 0) return;
        float shapeMass = Native.Mass;
        float centreInertia = Native.Inertia - shapeMass * Native.LocalCenter.LengthSquared();
        Native.Mass = mass;
        if (!freezeRotation && centreInertia > 0)
            Native.Inertia = centreInertia * (mass / shapeMass) + mass * Native.LocalCenter.LengthSquared();
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => World?.Unregister(this);
}
