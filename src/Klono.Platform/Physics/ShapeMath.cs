using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using Decomposer = nkast.Aether.Physics2D.Common.Decomposition.Triangulate;
using DecompositionAlgorithm = nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm;

namespace Klono.Platform;

/// <summary>Polygon arithmetic shared by the colliders and the world.</summary>
internal static class ShapeMath
{
    /// <summary>Aether pads every polygon with this skin; we shrink shapes by it so the skin lies on the outline.</summary>
    public const float Skin = nkast.Aether.Physics2D.Settings.PolygonRadius;

    public const int MaxVertices = 8;

    private const float SameVertex = 1e-4f;
    private const float MinArea = 1e-6f;

    public static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        float area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3) return false;
        int sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            float cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    /// <summary>
    /// Splits a polygon outline into convex pieces small enough for Aether; a convex outline with
    /// few corners stays whole. Outlines Aether can't split fall back to their convex hull.
    /// </summary>
    public static List<Vector2[]> ConvexPieces(IReadOnlyList<Vector2> outline)
    {
        var points = Clean(outline);
        var pieces = new List<Vector2[]>();
        if (points.Length < 3 || MathF.Abs(SignedArea(points)) < MinArea) return pieces;
        if (SignedArea(points) < 0) Array.Reverse(points);
        if (points.Length <= MaxVertices && IsConvex(points))
        {
            pieces.Add(points);
            return pieces;
        }
        try
        {
            var vertices = new AVertices(points.Select(ToAether));
            foreach (var part in Decomposer.ConvexPartition(vertices, DecompositionAlgorithm.Bayazit, true, 0.001f, false))
            {
                var piece = Clean(part.Select(ToNumerics).ToList());
                if (piece.Length >= 3 && MathF.Abs(SignedArea(piece)) >= MinArea) pieces.Add(piece);
            }
        }
        catch (Exception)
        {
            pieces.Clear();
        }
        if (pieces.Count == 0) pieces.Add(ConvexHull(points));
        return pieces;
    }

    /// <summary>Gift-wrapped hull, counter-clockwise, at most <see cref="MaxVertices"/> corners.</summary>
    public static Vector2[] ConvexHull(Vector2[] points)
    {
        var sorted = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        if (sorted.Length < 3) return sorted;
        var hull = new List<Vector2>();
        foreach (var pass in new[] { sorted, sorted.Reverse().ToArray() })
        {
            int start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^1] - hull[^2], p - hull[^1]) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        // Too many corners: keep an even spread of them.
        if (hull.Count > MaxVertices)
            hull = Enumerable.Range(0, MaxVertices).Select(i => hull[i * hull.Count / MaxVertices]).ToList();
        return hull.ToArray();
    }

    /// <summary>
    /// A convex piece mapped through <paramref name="toHost"/>, counter-clockwise, starting from its
    /// lowest corner (so equal shapes compare equal whatever mirroring made them), shrunk by the skin.
    /// Null when the mapping squashes it flat. <paramref name="outlineArea"/> is its area before shrinking.
    /// </summary>
    public static Vector2[]? Place(Vector2[] piece, Matrix3x2 toHost, out float outlineArea)
    {
        outlineArea = 0;
        var placed = new Vector2[piece.Length];
        for (int i = 0; i < piece.Length; i++) placed[i] = Vector2.Transform(piece[i], toHost);
        placed = Clean(placed);
        if (placed.Length < 3) return null;
        float area = SignedArea(placed);
        if (MathF.Abs(area) < MinArea) return null;
        if (area < 0) Array.Reverse(placed);
        outlineArea = MathF.Abs(area);
        int first = 0;
        for (int i = 1; i < placed.Length; i++)
            if (placed[i].Y < placed[first].Y - SameVertex
                || (MathF.Abs(placed[i].Y - placed[first].Y) <= SameVertex && placed[i].X < placed[first].X))
                first = i;
        if (first != 0) placed = placed[first..].Concat(placed[..first]).ToArray();
        return Inset(placed, Skin);
    }

    /// <summary>Moves every edge of a convex counter-clockwise polygon inwards; too small a polygon stays as it is.</summary>
    public static Vector2[] Inset(Vector2[] polygon, float distance)
    {
        int n = polygon.Length;
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var edge = polygon[(i + 1) % n] - polygon[i];
            float length = edge.Length();
            if (length < 1e-7f) return polygon;
            normals[i] = new Vector2(edge.Y, -edge.X) / length;
        }
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var previous = normals[(i + n - 1) % n];
            var current = normals[i];
            float d = 1 + Vector2.Dot(previous, current);
            if (d < 0.2f) return polygon; // a needle-sharp corner would shoot far inwards
            result[i] = polygon[i] - distance * (previous + current) / d;
        }
        for (int i = 0; i < n; i++)
        {
            var before = polygon[(i + 1) % n] - polygon[i];
            var after = result[(i + 1) % n] - result[i];
            if (Vector2.Dot(before, after) <= 0) return polygon;
        }
        return SignedArea(result) > MinArea ? result : polygon;
    }

    public static bool SamePieces(IReadOnlyList<Vector2[]> a, IReadOnlyList<Vector2[]> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].Length != b[i].Length) return false;
            for (int k = 0; k < a[i].Length; k++)
                if (Vector2.DistanceSquared(a[i][k], b[i][k]) > SameVertex * SameVertex) return false;
        }
        return true;
    }

    /// <summary>Two shape-to-host matrices that place every vertex of a shape the same, for shapes of ordinary size.</summary>
    public static bool SameFrame(Matrix3x2 a, Matrix3x2 b)
    {
        const float turn = 1e-6f, shift = SameVertex / 2;
        return MathF.Abs(a.M11 - b.M11) <= turn && MathF.Abs(a.M12 - b.M12) <= turn
            && MathF.Abs(a.M21 - b.M21) <= turn && MathF.Abs(a.M22 - b.M22) <= turn
            && MathF.Abs(a.M31 - b.M31) <= shift && MathF.Abs(a.M32 - b.M32) <= shift;
    }

    /// <summary>The object's world matrix seen in the xy plane.</summary>
    public static Matrix3x2 Flatten(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>World space into the frame of a body at <paramref name="position"/> turned by <paramref name="angle"/> radians.</summary>
    public static Matrix3x2 IntoFrame(Vector2 position, float angle) =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateRotation(-angle);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Drops repeated corners and corners on a straight edge.</summary>
    private static Vector2[] Clean(IReadOnlyList<Vector2> points)
    {
        var list = new List<Vector2>(points.Count);
        foreach (var p in points)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > SameVertex * SameVertex) list.Add(p);
        while (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= SameVertex * SameVertex) list.RemoveAt(list.Count - 1);
        bool removed = true;
        while (removed && list.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < list.Count && list.Count >= 3; i++)
            {
                var a = list[(i + list.Count - 1) % list.Count];
                var b = list[i];
                var c = list[(i + 1) % list.Count];
                float scale = MathF.Max((b - a).Length() * (c - b).Length(), 1e-12f);
                if (MathF.Abs(Cross(b - a, c - b)) / scale < 1e-5f && Vector2.Dot(b - a, c - b) > 0)
                {
                    list.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
        return list.ToArray();
    }
}
