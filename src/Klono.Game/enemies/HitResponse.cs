using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>What a weapon's hit does alike to an enemy and to the boss: the push away from the hero, the health bar and the effect.</summary>
public static class HitResponse
{
    /// <summary>Pushes the body away from the hero at <paramref name="speed"/>, its vertical speed kept.</summary>
    public static void KnockBack(Body? body, Transform self, Transform? hero, float speed)
    {
        if (body is null) return;
        bool heroOnRight = hero is not null && hero.Position.X > self.Position.X;
        body.Velocity = new Vector2(heroOnRight ? -speed : speed, body.Velocity.Y);
    }

    /// <summary>The bar's width for <paramref name="hp"/> of <paramref name="maxHP"/>; one set up with no health has no bar to scale.</summary>
    public static float BarWidth(float hp, float maxHP, float fullWidth) =>
        maxHP > 0 ? ConvertRange(0, maxHP, 0, fullWidth, hp) : 0f;

    public static void SetBarWidth(SpriteRenderer? bar, float width)
    {
        if (bar is null) return;
        bar.Size = new Vector2(width, bar.DrawSize.Y);
    }

    /// <summary>Moves the effect there and plays every particle effect in it.</summary>
    public static void PlayEffect(SceneObject? effect, Vector3 at)
    {
        if (effect is null) return;
        effect.Transform.Position = at;
        foreach (var particles in effect.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) particles.Play();
    }

    /// <summary>Maps a value from one range onto another, in double precision.</summary>
    public static float ConvertRange(float originalStart, float originalEnd, float newStart, float newEnd, float value)
    {
        double scale = ((double)newEnd - newStart) / ((double)originalEnd - originalStart);
        return (float)(newStart + scale * ((double)value - originalStart));
    }
}
