using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The stars of the completion panel, earned in this play and never stored: the first for
/// finishing, the second for finishing in good health, the third for every coin of the level
/// picked up. Unearned stars show empty. Worked out each time the panel is shown.
/// </summary>
[Finds("Player", Optional = true)]
[Finds("coins", Optional = true)]
public class completionStars : Behaviour
{
    /// <summary>The three stars, in order: finished, healthy, every coin.</summary>
    public List<ImageWidget> stars = new();
    public Sprite? fullStar;
    public Sprite? emptyStar;
    /// <summary>The share of health (0..1) the hero must still have for the second star.</summary>
    public float healthForStar = 0.5f;

    protected override void OnEnable()
    {
        if (stars.Count == 0) return;
        Show(0, true);
        if (stars.Count > 1) Show(1, Scene.Find("Player")?.GetComponent<player>() is { } hero && hero.HPKlono >= healthForStar);
        if (stars.Count > 2) Show(2, AllCoinsTaken());
    }

    /// <summary>Coins are removed when collected; a level without any gives the star freely.</summary>
    private bool AllCoinsTaken()
    {
        if (Scene.Find("coins") is not { } coins) return true;
        foreach (var child in coins.Transform.Children)
            if (child.Object.ActiveSelf && !child.Object.IsDestroyed) return false;
        return true;
    }

    private void Show(int index, bool earned)
    {
        if (stars[index] is not { } star) return;
        var sprite = earned ? fullStar : emptyStar;
        if (sprite is not null) star.Sprite = sprite;
    }
}
