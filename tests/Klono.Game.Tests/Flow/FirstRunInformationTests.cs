/*
 * Checks that informasi_awal leaves its panel visible only while its preference key is unset.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class FirstRunInformationTests
{
    /// <summary>
    /// Each call builds a new engine on the same store, which makes it another run of the game.
    /// </summary>
    private static SceneObject StartGame(PreferenceStore prefs)
    {
        var s = new FlowScene(prefs);
        var panel = s.Add("informasi");
        panel.AddComponent<informasi_awal>();
        s.Frames(2);
        return panel;
    }

    [Fact]
    public void PanelShowsOnTheFirstRunOnly()
    {
        var prefs = PreferenceStore.InMemory();

        Assert.True(StartGame(prefs).ActiveSelf);
        Assert.Equal(1, prefs.GetInt("informasi_awal"));

        for (int run = 0; run < 2; run++) Assert.False(StartGame(prefs).ActiveSelf);
        Assert.Equal(1, prefs.GetInt("informasi_awal"));
    }
}
