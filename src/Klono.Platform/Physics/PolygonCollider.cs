using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// A polygon through <see cref="Points"/> (the object's local units, either winding). A concave
/// outline is split into convex parts that move as one.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private List<Vector2> points = new();
    private Vector2[] seenPoints = [];
    private Vector2 seenOffset;
    private List<Vector2[]>? pieces;

    /// <summary>The outline's corners; edits to the list are picked up at the next physics step.</summary>
    public List<Vector2> Points
    {
        get => points;
        set
        {
            points = value ?? new List<Vector2>();
            ShapeChanged();
        }
    }

    internal override void RefreshShape()
    {
        if (seenOffset != Offset || !System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points).SequenceEqual(seenPoints)) ShapeChanged();
    }

    internal override IReadOnlyList<Vector2[]> LocalPieces()
    {
        if (pieces is not null && seenOffset == Offset && points.SequenceEqual(seenPoints)) return pieces;
        seenPoints = points.ToArray();
        seenOffset = Offset;
        var offset = Offset;
        pieces = ShapeMath.ConvexPieces(seenPoints.Select(p => p + offset).ToList());
        return pieces;
    }
}
