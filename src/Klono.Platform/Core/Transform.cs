using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Rotation is Euler angles
/// in degrees, applied about z, then x, then y; a turn about y (the vertical axis) foreshortens a
/// sprite, which the game uses for coin spins and turn-arounds.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Counts up whenever any transform anywhere changes parent (scenes are built on other threads
    /// too, so it only ever says "changed", never how often).
    /// </summary>
    internal static int TreeVersion => treeVersion;
    private static int treeVersion;

    private static void TreeChanged() => Interlocked.Increment(ref treeVersion);

    /// <summary>Counts up each time this transform or an ancestor moves; lets caches notice.</summary>
    public int Version { get; private set; }

    // Setting what is already there (a facing written every frame) is no move: nothing that
    // caches by the version has to look again. Compared bit for bit, so even the sign of a zero stays.

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (Same(localPosition, value)) return;
            localPosition = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set
        {
            if (Same(localEulerAngles, value)) return;
            localEulerAngles = value;
            turnDirty = true;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(localScale, value)) return;
            localScale = value;
            turnDirty = true;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            if (turnDirty) RefreshTurn();
            return localRotation;
        }
        set => LocalEulerAngles = QuaternionToEuler(value);
    }

    // The turn and the scale change far less often than the position: their part of the local
    // matrix is kept (the same product as ever, so the matrix is the same to the last bit).
    private Quaternion localRotation = Quaternion.Identity;
    private Matrix4x4 localScaleTurn = Matrix4x4.Identity;
    private bool turnDirty = true;

    private void RefreshTurn()
    {
        localRotation = EulerToQuaternion(localEulerAngles);
        localScaleTurn = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        turnDirty = false;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : parent.Rotation * LocalRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 EulerAngles
    {
        get => parent is null ? localEulerAngles : QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>The world scale, ignoring any skew that rotated parents can add.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                if (turnDirty) RefreshTurn();
                var local = localScaleTurn * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent is null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Kept until the world matrix changes: a body under a moving parent is placed this way
        // several times a frame.
        if (inverseDirty || worldDirty)
        {
            invertible = Matrix4x4.Invert(WorldMatrix, out inverseWorld);
            inverseDirty = false;
        }
        if (invertible) return Vector3.Transform(world, inverseWorld);
        // A zero scale (the hero flips with z scale 0) leaves no inverse: undo the axes one by one
        // and keep the flat axis where it is.
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? local.X : local.X / scale.X,
            scale.Y == 0 ? local.Y : local.Y / scale.Y,
            scale.Z == 0 ? local.Z : local.Z / scale.Z);
    }

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    public int SiblingIndex
    {
        get => parent is null ? Object.Scene?.RootIndexOf(Object) ?? 0 : parent.children.IndexOf(this);
        set
        {
            if (parent is null) { Object.Scene?.SetRootIndex(Object, value); return; }
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            Object.Scene?.StructureChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The first direct child with this exact name, active or not.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.Find(part);
                if (t is null) return null;
            }
            return t;
        }
        foreach (var child in children)
            if (child.Object.Name == name) return child;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene's top level).
    /// With <paramref name="keepWorldPosition"/> the object stays where it is on screen; without
    /// it, its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        bool wasActive = Object.ActiveInHierarchy;

        if (parent is null) Object.Scene?.RemoveRoot(Object);
        else parent.children.Remove(this);

        parent = newParent;
        if (parent is null) Object.Scene?.AddRootObject(Object);
        else parent.children.Add(this);
        Object.Scene?.StructureChanged();
        parent?.Object.Scene?.StructureChanged();
        TreeChanged();

        if (keepWorldPosition)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
            localEulerAngles = QuaternionToEuler(parent is null ? worldRotation : Quaternion.Inverse(parent.Rotation) * worldRotation);
            turnDirty = true;
            Invalidate();
            Position = worldPosition;
        }
        else
        {
            Invalidate();
        }
        Object.ParentChanged(wasActive);
    }

    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.Invalidate();
        Object.Scene?.StructureChanged();
        TreeChanged();
    }

    internal void DetachFromParentRaw()
    {
        var scene = parent?.Object.Scene;
        parent?.children.Remove(this);
        parent = null;
        Invalidate();
        scene?.StructureChanged();
        TreeChanged();
    }

    private Matrix4x4 inverseWorld;
    private bool inverseDirty = true, invertible;

    private void Invalidate()
    {
        worldDirty = true;
        inverseDirty = true;
        Version++;
        foreach (var child in children) child.Invalidate();
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    private const float Deg = MathF.PI / 180f;

    public static Quaternion EulerToQuaternion(Vector3 degrees) =>
        // System.Numerics applies roll (z), then pitch (x), then yaw (y): the order we want.
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Inverse of EulerToQuaternion for the z-x-y order, angles in 0..360.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x / Deg), Wrap(y / Deg), Wrap(z / Deg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d > 359.9995f) d = 0;
        // Snap the noise of the round trip so 90 stays 90.
        float r = MathF.Round(d);
        return MathF.Abs(d - r) < 0.0005f ? r : d;
    }
}
