/*
 * Builds each menu scene's object tree without running a frame and walks it whole, inactive
 * objects included, to check that its buttons carry a kliktombol with a suaratombol set.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>What every button of the menu scenes must have, hidden panels included.</summary>
public class SceneButtonTests
{
    [Theory]
    [InlineData("loading")]
    [InlineData("main")]
    [InlineData("menu")]
    [InlineData("misi 1")]
    [InlineData("misi 2")]
    [InlineData("misi 3")]
    public void Every_button_squashes_and_clicks(string scene)
    {
        var log = new EngineLog();
        var assets = new ContentAssets(MenuRun.Content, TestCatalog.Components, log);
        var trees = assets.Scenes.Build(scene, new Engine(assets.Scenes, null, log) { Assets = assets });

        var buttons = trees.SelectMany(t => t.SelfAndDescendants()).Where(o => o.GetComponent<ButtonWidget>() is not null).ToList();

        Assert.All(buttons, b => Assert.True(b.GetComponent<kliktombol>()?.suaratombol is not null, $"'{b.Path}' has no click"));
        // Compares two truths: "loading" must have no buttons and the other scenes at least one,
        // since the check above passes on an empty list.
        Assert.Equal(scene == "loading", buttons.Count == 0);
    }
}
