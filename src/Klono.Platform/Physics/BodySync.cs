using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Klono.Platform;

/// <summary>
/// Poses between the scene and the bodies: a body takes its object's placement when code moved
/// it (a teleport), objects take their moving bodies' poses after each step (parents before
/// children), and between steps each moving object is drawn part of the way from the pose before
/// the last step to the pose after it.
/// </summary>
internal sealed class BodySync(PhysicsWorld owner, List<Body> bodies, List<Collider> colliders)
{
    private readonly List<Body> writeOrder = new();
    private readonly List<int> writeDepths = new();
    private int writeOrderEpoch = -1, writeOrderTree = -1;
    private readonly HashSet<Body> diverged = new();

    /// <summary>A body new to the world stands where its object is, with nothing to draw in between.</summary>
    internal static void Adopt(Body body, Vector2 position, float angle)
    {
        body.SyncedVersion = body.Transform.Version;
        body.WrittenPosition = position;
        body.WrittenAngle = angle;
        SetStepPose(body, position, angle);
    }

    internal static void SyncBody(Body body)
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

    private static void SetStepPose(Body body, Vector2 position, float angle)
    {
        body.StepPosition = body.PreviousStepPosition = position;
        body.StepAngle = body.PreviousStepAngle = angle;
    }

    /// <summary>After Aether's step: each body's new pose, the one before it kept for drawing in between.</summary>
    internal void TakeStepPoses()
    {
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
    }

    /// <summary>Moving bodies, parents before children, so a child body's own write is the last word on where it is.</summary>
    private List<Body> MovingBodies()
    {
        // The order only changes with the bodies, their kinds or the tree's shape.
        if (writeOrderEpoch == owner.AttachEpoch && writeOrderTree == Transform.TreeVersion) return writeOrder;
        writeOrderEpoch = owner.AttachEpoch;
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

    internal void WriteBack()
    {
        foreach (var body in MovingBodies()) Place(body, body.StepPosition, body.StepAngle);
        // Colliders moved along with their bodies; their shapes relative to the bodies are unchanged.
        // (Nothing but a body moves in the step, so a collider without one has not moved.)
        foreach (var c in colliders)
            if (c.Attached is not null) c.SyncedVersion = c.Transform.Version;
    }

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
            owner.Engine.Log.Error($"{body.Object.Path}: its body's position became no number; it is put back and stopped");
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

    // ---------- pose arithmetic ----------

    internal static (Vector2 Position, float Angle) PoseOf(Transform t)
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
}
