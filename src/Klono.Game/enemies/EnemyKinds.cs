using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The enemy kinds the game knows, one row each, keyed by tag. The hero's contacts, the weapons'
/// hit zones, the enemy's hop and water rules, the progress meter and the level's feedback all
/// ask here, so a new kind is a row (or, for a kind of its own, an <see cref="enemyKind"/> on its
/// prefab) and never a new branch in those components.
/// </summary>
public static class EnemyKinds
{
    public static readonly IReadOnlyList<EnemyKindRules> Rows =
    [
        new("macan", hero => hero.macanPower, Hops: false, SinksInWater: true, CountedByProgress: true, f => f.defeatMacan),
        new("merak", hero => hero.merakPower, Hops: true, SinksInWater: true, CountedByProgress: true, f => f.defeatMerak),
        new("ular", hero => hero.ularPower, Hops: false, SinksInWater: false, CountedByProgress: false, f => f.defeatUlar),
        new("singo", hero => hero.singoPower, Hops: false, SinksInWater: false, CountedByProgress: true, _ => null),
    ];

    private static readonly Dictionary<string, EnemyKindRules> ByTag = Rows.ToDictionary(k => k.Tag, StringComparer.Ordinal);

    /// <summary>
    /// The kind of an object: its tag's row, else the kind its own <see cref="enemyKind"/>
    /// describes, else null (it is no enemy). A row wins over the object's own data.
    /// </summary>
    public static EnemyKindRules? Of(SceneObject obj) =>
        ByTag.TryGetValue(obj.Tag, out var row) ? row : obj.GetComponent<enemyKind>()?.Kind;
}
