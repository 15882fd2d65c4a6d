using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A weapon's hit zone (the keris and whip on the hero, the thrown spear): passes
/// `weaponPower` to the enemy or boss it starts to touch. Every keris hit wears the keris.
/// </summary>
[Finds("Player")]
public class weaponPowerHit : Behaviour
{
    /// <summary>Durability a keris loses per enemy it reaches, whatever its power.</summary>
    public const float KerisWear = 0.1f;

    public bool destroyOnHit;
    public float weaponPower;

    protected override void OnTriggerBegin(Collider other)
    {
        var target = other.Object;
        if (TopmostAncestor(target).Name != "enemy") return;
        if (EnemyKinds.Of(target) is null) return;

        // The animals and the boss answer the same hit.
        Need.Component<IWeaponTarget>(target, $"'{target.Name}'").hit(Object, weaponPower);
        // Sparks where the blade meets the animal, and the freeze of the impact.
        if (Object.GetComponent<Collider>() is { } own) feedback.Strike(Scene, own, other);

        if (destroyOnHit) Destroy(Object);
        if (Tag == "keris") WearKeris();
    }

    private void WearKeris()
    {
        var hero = Need.Hero(Need.Object(Scene, "Player"));
        hero.kerisHP = MathF.Max(hero.kerisHP - KerisWear, 0f);
    }

    private static SceneObject TopmostAncestor(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Object;
    }
}
