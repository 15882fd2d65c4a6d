/*
 * Checks the parts of the ads that need no window: where a banner lies, how many text lines a
 * rewarded piece shows at a given time, how the player's ad settings are read, and which faults
 * the content check finds in ad pieces. The layout tests call AdLayout with plain numbers. The
 * settings tests pass YAML text through SettingsFile and then AdSetup, which report errors in
 * different places: the parser in a list, the reader in the engine log.
 */
using Klono.Desktop.Ads;
using Klono.Platform;

namespace Klono.Desktop.Tests.Ads;

public class AdLayoutTests
{
    [Theory]
    [InlineData(AdPosition.Top, 480, 0)]
    [InlineData(AdPosition.Bottom, 480, 645)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 960, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 645)]
    [InlineData(AdPosition.BottomRight, 960, 645)]
    [InlineData(AdPosition.Center, 480, 322.5f)]
    public void AStandardBannerSitsAtItsPlaceScaledToTheWindow(AdPosition position, float x, float y)
    {
        // 320×50 points at 1.5 pixels a point in a 1440×720 window.
        var r = AdLayout.Banner(AdSize.Banner, position, 1440, 720);
        // The size is 320×1.5 = 480 by 50×1.5 = 75. Centred is (1440−480)/2 = 480 across and
        // (720−75)/2 = 322.5 down; the right edge gives 1440−480 = 960 and the bottom 720−75 =
        // 645.
        Assert.Equal((x, y, 480f, 75f), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 1000)]
    public void ABannerIsNeverWiderThanTheWindowAndASmartOneSpansIt(int width, int height)
    {
        var leaderboard = AdLayout.Banner(AdSize.Leaderboard, AdPosition.Bottom, width, height);
        Assert.True(leaderboard.Width <= width);
        // A leaderboard is 728×90 points, wider than the 640 window, so it has to shrink there.
        // Both sides must shrink alike to keep the ratio.
        Assert.Equal(728f / 90f, leaderboard.Width / leaderboard.Height, 3);

        var smart = AdLayout.Banner(AdSize.SmartBanner, AdPosition.Top, width, height);
        Assert.Equal((0f, 0f, (float)width), (smart.X, smart.Y, smart.Width));
        // The upper limit is a fifth of the window's height: 144 for 720 and 200 for 1000.
        Assert.InRange(smart.Height, 32, height / 5f);
    }

    /// <summary>
    /// Five lines over 15 seconds take 3 seconds each. The first shows at once, 2.9 is still line
    /// one, 3.1 is line two, and past the end the count stays at 5.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 1)]
    [InlineData(5, 2.9f, 1)]
    [InlineData(5, 3.1f, 2)]
    [InlineData(5, 14.9f, 5)]
    [InlineData(5, 30f, 5)]
    public void ARewardedPiecesLinesComeInTurn(int lines, float elapsed, int shown) =>
        Assert.Equal(shown, AdLayout.LinesShown(lines, elapsed, 15));

    [Fact]
    public void ThePlayersAdSettingsAreReadStrictlyAndAPersonWatches()
    {
        var errors = new List<string>();
        var player = SettingsFile.Parse("ads:\n  loadDelay: 1.5\n  noFill: maybe\n  viewer: WatchesToTheEnd\n", "settings.yaml", errors);
        var log = new EngineLog();
        var s = AdSetup.ReadSettings(player, log);
        Assert.Equal((1.5f, false, AdViewer.Person), (s.LoadDelay, s.NoFill, s.Viewer));
        // The unreadable noFill costs one logged error and keeps its default, while the valid
        // loadDelay beside it still counts.
        Assert.Single(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("ads.noFill"));

        // A section that is not a mapping is the file's fault, reported where it stands; the ads keep their defaults.
        player = SettingsFile.Parse("ads: [1, 2]\n", "settings.yaml", errors);
        Assert.Contains(errors, e => e.StartsWith("settings.yaml:1:", StringComparison.Ordinal) && e.Contains("ads are a mapping"));
        Assert.Equal("house", AdSetup.ReadSettings(player, new EngineLog()).Network);
        Assert.Equal(0.5f, AdSetup.ReadSettings(new PlayerSettings(), new EngineLog()).LoadDelay);

        // Written back, the section stays as the player wrote it.
        var again = SettingsFile.Parse(SettingsFile.Write(SettingsFile.Parse("ads:\n  loadError: \"kabel: putus\"\n", "a", errors)), "b", errors);
        // The value holds a colon and a space, which YAML would read as a mapping if it were
        // written back without quotes.
        Assert.Equal("kabel: putus", again.Ads["loadError"]);
    }

    [Fact]
    public void TheCheckNamesEveryBrokenPieceAndPassesTheGamesOwn()
    {
        Assert.Empty(AdSetup.Check(ContentPaths.DefaultContentDir()));
        Assert.True(AdPiece.Names(ContentPaths.DefaultContentDir()).Count >= 6);

        var dir = Directory.CreateTempSubdirectory("klono-ads-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ads"));
            File.WriteAllText(Path.Combine(dir.FullName, "ads", "a.yaml"), "title: A\ntagline: B\nlines: [C]\nart: sprites/ads/none.svg\n");
            File.WriteAllText(Path.Combine(dir.FullName, "ads", "b.yaml"), "title: A\ncolour: red\n");
            File.WriteAllText(Path.Combine(dir.FullName, "ads", "c.yaml"), "title: A\ntagline: B\nlines: [C]\nart: ../../etc/passwd\n");
            var errors = AdSetup.Check(dir.FullName).ToList();
            // One error for each file. The second also lacks its tagline, lines and art, yet only
            // its unknown key is reported.
            Assert.Equal(3, errors.Count);
            Assert.Contains(errors, e => e.Contains("a.yaml") && e.Contains("does not exist"));
            Assert.Contains(errors, e => e.Contains("b.yaml:2:1") && e.Contains("unknown key 'colour'"));
            // The path climbs out of the content folder, and is refused for where it points, not
            // for a missing file.
            Assert.Contains(errors, e => e.Contains("c.yaml") && e.Contains("under sprites/ads/"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
