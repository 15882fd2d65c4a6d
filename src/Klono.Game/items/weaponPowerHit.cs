using System.Reflection;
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

    protected internal override void OnTriggerBegin(Collider other)
    {
        var target = other.Object;
        if (TopmostAncestor(target).Name != "enemy") return;
        if (other.Tag is not ("singo" or "merak" or "macan" or "ular")) return;

        if (other.Tag == "singo") HitBoss(target);
        else Need.Component<enemy>(target, $"'{target.Name}'").hit(Object, weaponPower);

        if (destroyOnHit) Destroy(Object);
        if (Tag == "keris") WearKeris();
    }

    private void WearKeris()
    {
        var hero = Need.Component<player>(Need.Object(Scene, "Player"), "\"Player\"");
        hero.kerisHP = MathF.Max(hero.kerisHP - KerisWear, 0f);
    }

    private static SceneObject TopmostAncestor(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Object;
    }

    // The boss's component lives with the boss; it is reached by its class name and its
    // hit(SceneObject, float), as animation events reach their methods.
    private static readonly Dictionary<Type, MethodInfo?> bossHits = new();

    private void HitBoss(SceneObject boss)
    {
        foreach (var component in boss.Components)
        {
            if (component.GetType().Name != "singo") continue;
            var hit = BossHit(component.GetType());
            if (hit is null) break;
            try
            {
                hit.Invoke(component, [Object, weaponPower]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
            return;
        }
        throw new MissingObjectException($"'{boss.Name}' has no singo with hit(SceneObject, float)");
    }

    private static MethodInfo? BossHit(Type type)
    {
        lock (bossHits)
        {
            if (!bossHits.TryGetValue(type, out var method))
                bossHits[type] = method = type.GetMethod("hit", [typeof(SceneObject), typeof(float)]);
            return method;
        }
    }
}
