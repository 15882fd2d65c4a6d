/*
 * Checks which of the completion panel's three stars show full when the panel opens. Each test
 * sets up the hero or the coins, builds the hidden panel, runs a frame, then activates the panel
 * and reads the sprites. No frame runs after the activation, so the stars must be decided as the
 * panel is enabled.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class CompletionStarsTests
{
    private static readonly Sprite Full = new("sprites/ui/star.svg", 100, 100), Empty = new("sprites/ui/star_empty.svg", 100, 100);

    /// <summary>The completion panel, hidden, with its three stars all showing full.</summary>
    private static completionStars Panel(FlowScene s, out SceneObject panel)
    {
        // Hidden before completionStars is added, so its fields are filled in before it is first
        // enabled.
        panel = s.Add("complete panel");
        panel.SetActive(false);
        var stars = s.Add("stars", panel).AddComponent<completionStars>();
        for (int i = 0; i < 3; i++)
        {
            var star = s.Add($"star {i + 1}", panel).AddComponent<ImageWidget>();
            star.Sprite = Full;
            stars.stars.Add(star);
        }
        (stars.fullStar, stars.emptyStar) = (Full, Empty);
        return stars;
    }

    /// <summary>
    /// Health starts at 1: damage 0.5 leaves 0.5, which meets a bar of 0.5, while damage 0.75
    /// leaves 0.25 and misses it.
    /// </summary>
    [Theory]
    // Health left exactly at the bar earns the star.
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0f, 1f, true)]
    [InlineData(0.75f, 0.5f, false)]
    public void The_health_star_needs_at_least_the_health_asked_for(float damage, float healthForStar, bool earned)
    {
        var s = new FlowScene();
        s.Add("Ground Move");
        var heroObject = s.Add("Player");
        heroObject.Tag = "Player";
        heroObject.AddComponent<Body>().GravityScale = 0;
        var hero = heroObject.AddComponent<player>();
        var stars = Panel(s, out var panel);
        stars.healthForStar = healthForStar;
        s.Frames(1);
        if (damage > 0) hero.EnemyHitKeris(s.Add("thrown keris").Transform, damage, null!);
        Assert.Equal(1f - damage, hero.HPKlono);

        panel.SetActive(true);

        Assert.Equal(earned ? Full : Empty, stars.stars[1].Sprite);
        Assert.Empty(s.Errors());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Stars_say_what_this_play_earned(int coinsLeft, bool everyCoin)
    {
        var s = new FlowScene();
        var coins = s.Add("coins");
        // Coins still under "coins" are the uncollected ones; with none left, the third star is
        // earned.
        for (int i = 0; i < coinsLeft; i++) s.Add("coin", coins);
        var stars = Panel(s, out var panel);
        s.Frames(1);

        panel.SetActive(true);

        // Finishing always earns the first; without a hero in good health there is no second.
        Assert.Equal([Full, Empty, everyCoin ? Full : Empty], stars.stars.Select(st => st.Sprite));
        Assert.Empty(s.Errors());
    }
}
