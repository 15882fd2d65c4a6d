using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// A level's ground must not show a grid: the picture that fills most of its cells and the one
/// most of its surface is made of both come with drawn variants, chosen by place.
/// </summary>
public class TileVariantTests
{
    [Theory]
    [MemberData(nameof(WorldEdgeTests.Levels), MemberType = typeof(WorldEdgeTests))]
    public void The_fill_and_the_surface_of_every_level_have_variants(string level)
    {
        using var run = new SceneRun(level, frames: 0);
        var fill = new Dictionary<Sprite, int>();
        var surface = new Dictionary<Sprite, int>();
        foreach (var map in run.Scene.FindAll<TileMap>())
        {
            for (int col = 0; col < map.Width; col++)
            {
                bool open = true;
                for (int row = 0; row < map.Height; row++)
                {
                    if (map.KindAt(col, row) is not { Solid: true, Sprite: { } sprite })
                    {
                        open = true;
                        continue;
                    }
                    Count(fill, sprite);
                    // The first solid cell under open air is the surface the hero walks on.
                    if (open) Count(surface, sprite);
                    open = false;
                }
            }
        }
        Assert.NotEmpty(fill);
        var faults = new List<string>();
        foreach (var (what, counts) in new[] { ("fill", fill), ("surface", surface) })
        {
            var (most, cells) = counts.MaxBy(kv => kv.Value);
            if (most.Variants.Count < 2) faults.Add($"{what} {most.Path} ({cells} cells) has {most.Variants.Count} variants");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Count(Dictionary<Sprite, int> counts, Sprite sprite) =>
        counts[sprite] = counts.GetValueOrDefault(sprite) + 1;
}
