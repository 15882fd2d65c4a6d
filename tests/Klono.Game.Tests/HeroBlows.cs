using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests;

/// <summary>Puts a level into its game over the way the game does: a blow the hero cannot survive.</summary>
internal static class HeroBlows
{
    /// <summary>More than a full bar of health.</summary>
    public const float Deadly = 2f;

    /// <summary>
    /// A boss keris from far off beats him where he stands. The blow's push is taken off his body,
    /// so a test of what follows the game over finds him where he was.
    /// </summary>
    public static void Defeat(player hero)
    {
        var blade = new SceneObject("blade");
        blade.Transform.Position = hero.Transform.Position + new Vector3(50, 0, 0);
        var edge = blade.AddComponent<BoxCollider>();
        edge.IsTrigger = true;
        hero.EnemyHitKeris(blade.Transform, Deadly, edge);
        Assert.True(hero.gameIsOver);
        if (hero.GetComponent<Body>() is { } body) body.Velocity = Vector2.Zero;
    }
}
