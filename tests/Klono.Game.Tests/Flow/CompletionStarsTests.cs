/*
 * Checks which of the three star images are full when the completion panel opens, depending on the
 * coins still left under the coins object.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class CompletionStarsTests
{
    private static readonly Sprite Full = new("sprites/ui/star.svg", 100, 100), Empty = new("sprites/ui/star_empty.svg", 100, 100);

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Stars_say_what_this_play_earned(int coinsLeft, bool everyCoin)
    {
        var s = new FlowScene();
        var coins = s.Add("coins");
        for (int i = 0; i < coinsLeft; i++) s.Add("coin", coins);
        var panel = s.Add("complete panel");
        // Hidden before completionStars is added, so the stars are not judged until the sprites
        // and coins are in place.
        panel.SetActive(false);
        var stars = s.Add("stars", panel).AddComponent<completionStars>();
        for (int i = 0; i < 3; i++)
        {
            var star = s.Add($"star {i + 1}", panel).AddComponent<ImageWidget>();
            // All start full, so an empty star in the result was written by the component.
            star.Sprite = Full;
            stars.stars.Add(star);
        }
        (stars.fullStar, stars.emptyStar) = (Full, Empty);
        s.Frames(1);

        // No frame follows, so the sprites must be chosen during the activation itself.
        panel.SetActive(true);

        // Finishing always earns the first; without a hero in good health there is no second.
        Assert.Equal([Full, Empty, everyCoin ? Full : Empty], stars.stars.Select(st => st.Sprite));
        Assert.Empty(s.Errors());
    }
}
