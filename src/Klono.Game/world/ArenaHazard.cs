using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// What the arena's hazards (FallingHazard, FloorSpout) share: whether the fight is on, and whether
/// the drawn shape of their danger (a disabled box collider on the moving part) covers Klono.
/// </summary>
internal static class ArenaHazard
{
    /// <summary>Nothing strikes unless the lion is up and fighting and Klono can move.</summary>
    public static bool FightOn(singo? boss, player? hero) =>
        boss is { Enabled: true, HP: > 0 } && hero is { gameIsOver: false, onSingo: false };

    /// <summary>The world box of the part's collider, its scale taken in.</summary>
    public static (Vector2 Min, Vector2 Max) DangerBox(Transform part)
    {
        var box = part.Object.GetComponent<BoxCollider>()!;
        var at = part.Position;
        var scale = part.LossyScale;
        var size = box.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var centre = new Vector2(at.X, at.Y) + box.Offset * new Vector2(scale.X, scale.Y);
        return (centre - size / 2, centre + size / 2);
    }

    /// <summary>Whether the part's danger box overlaps Klono's own box.</summary>
    public static bool Covers(Transform part, player? hero, BoxCollider? heroBox)
    {
        if (hero is null || heroBox is null) return false;
        var (min, max) = DangerBox(part);
        var at = hero.Transform.Position;
        var half = heroBox.Size / 2;
        var centre = new Vector2(at.X, at.Y) + heroBox.Offset;
        return min.X < centre.X + half.X && max.X > centre.X - half.X
            && min.Y < centre.Y + half.Y && max.Y > centre.Y - half.Y;
    }
}
