/*
 * Supplies the box as a single four-corner piece, cached until its size or offset changes.
 */
using System.Numerics;

namespace Klono.Platform;

/// <summary>A rectangle, <see cref="Size"/> wide and high in the object's local units, centred on its offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;
    private Vector2[][]? pieces;
    private Vector2 piecesOffset;

    public Vector2 Size
    {
        get => size;
        set
        {
            // Folding (-2, 1) to (2, 1) keeps the corners counter-clockwise.
            var clean = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (size == clean) return;
            size = clean;
            pieces = null;
            ShapeChanged();
        }
    }

    internal override IReadOnlyList<Vector2[]> LocalPieces()
    {
        // The base class's offset setter doesn't clear this cache, so the offset it was built with
        // is compared here.
        if (pieces is not null && piecesOffset == Offset) return pieces;
        var half = size / 2;
        var o = piecesOffset = Offset;
        pieces =
        [
            [o + new Vector2(-half.X, -half.Y), o + new Vector2(half.X, -half.Y), o + new Vector2(half.X, half.Y), o + new Vector2(-half.X, half.Y)],
        ];
        return pieces;
    }
}
