using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Klono.Platform;

/// <summary>
/// Gaps between two placed convex polygons, worked out on the stack: the trigger overlaps and the
/// tunnelling sweep ask these every step, so none of them allocates.
/// </summary>
internal static class PolygonGaps
{
    /// <summary>The largest gap between <paramref name="b"/> and a face of <paramref name="a"/>, in world units (negative: inside).</summary>
    internal static float MaxSeparation(PolygonShape a, ref AetherTransform xfA, PolygonShape b, ref AetherTransform xfB)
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

    /// <summary>The distance between two convex polygons that do not cross: corner to edge, both ways.</summary>
    internal static float OutlineDistance(PolygonShape a, ref AetherTransform xfA, PolygonShape b, ref AetherTransform xfB)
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
}
