using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

/// <summary>The combat rig for how the hero looks: the game's own hero controller, and a floor.</summary>
internal static class HeroLookRig
{
    public static readonly AnimationControllerData HeroController = AnimationLoader.Load(
        "animations/hero.yaml",
        File.ReadAllText(Path.Combine(ContentPaths.DefaultContentDir(), "animations", "hero.yaml")),
        path => new Sprite(path, 100, 150));

    /// <summary>The combat rig with the game's controller, on a smooth floor his feet can feel.</summary>
    public static CombatRig Make(Action<CombatRig>? build = null) => new(rig =>
    {
        rig.Animator.Controller = HeroController;
        rig.Graphic.AddComponent<SpriteRenderer>();
        rig.HeroBox.Friction = 0;
        rig.Box("floor", "Ground", new Vector2(0, -1.5f), new Vector2(200, 2)).GetComponent<BoxCollider>()!.Friction = 0;
        var feet = rig.Scene.CreateObject("ground detector", rig.PlayerObject);
        feet.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var feetBox = feet.AddComponent<BoxCollider>();
        feetBox.IsTrigger = true;
        feetBox.Size = new Vector2(0.5f, 0.1f);
        feet.AddComponent<grounddetector>();
        build?.Invoke(rig);
    });
}
