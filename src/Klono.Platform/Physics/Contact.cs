using System.Numerics;

namespace Klono.Platform;

/// <summary>A point where two colliders touch, with the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>A collision as one of its two objects sees it.</summary>
public sealed class Contact
{
    public Contact(Collider own, Collider other, IReadOnlyList<ContactPoint> points, Vector2 relativeVelocity)
    {
        Own = own;
        Other = other;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This object's collider.</summary>
    public Collider Own { get; }
    /// <summary>The other collider; its object gives the name and tag.</summary>
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Object;
    /// <summary>One or two points in world space; every normal points from the other collider towards this one.</summary>
    public IReadOnlyList<ContactPoint> Points { get; }
    /// <summary>
    /// This collider's body velocity minus the other's, just before they met: a hero landing on
    /// the ground sees a negative y.
    /// </summary>
    public Vector2 RelativeVelocity { get; }
    /// <summary>The normal of the first point: from the other collider towards this one ((0, 1) when landing on top).</summary>
    public Vector2 Normal => Points.Count > 0 ? Points[0].Normal : Vector2.Zero;
}

/// <summary>What a ray met first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);
