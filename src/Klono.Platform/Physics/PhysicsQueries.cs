using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Klono.Platform;

/// <summary>
/// The questions code asks the world between steps: what lies at a point or in a box, and what a
/// ray meets. Each first brings the world up to date with the scene, so it answers for the scene
/// as it stands.
/// </summary>
internal sealed class PhysicsQueries(PhysicsWorld owner, AetherWorld world)
{
    /// <summary>Every collider containing a world point, in registration order.</summary>
    internal List<Collider> OverlapPointAll(Vector2 point, bool includeTriggers = true)
    {
        owner.Sync();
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
    internal List<Collider> OverlapBox(Vector2 center, Vector2 size, float angle = 0, bool includeTriggers = true)
    {
        owner.Sync();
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
    internal RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, Func<Collider, bool>? accept = null, bool includeTriggers = false)
    {
        if (!(distance > 0) || direction.LengthSquared() < 1e-12f) return null;
        owner.Sync();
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
}
