/*
 * Plays the shop and the rewarded pieces inside the game's real level content. A MenuRun starts a
 * scene with chosen saved values, the tests press buttons by object name, and the outcome is read
 * from three places: the stored preferences, the hero's weapon fields and which objects are shown.
 * Objects belong to the scene that is running, so the hero is looked up only once his level has
 * loaded. The last test takes another way: it builds each level's objects without running frames
 * and checks that the names, components and links the shop relies on are there.
 */
using System.Text.RegularExpressions;
using Klono.Game.Tests.Scenes;
using Klono.Platform;

namespace Klono.Game.Tests.Shop;

/// <summary>The shop and the rewarded pieces as a player meets them in the game's own levels.</summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class ShopContentTests
{
    private static player Hero(MenuRun run) => run.Object("Player").GetComponent<player>()!;

    [Fact]
    public void APlayerBuysARepairAndTheWhipAndIsToldWhenCoinsRunShort()
    {
        // 7150 coins pay for one repair (100) and the whip (7000) and leave 50, which is too few
        // for a spear at 100.
        using var run = new MenuRun(("coin", 7150)).Start("misi 1.1");
        var hero = Hero(run);
        // Half worn, so that a repair of a fifth shows in full: a half plus a fifth stays below
        // the maximum.
        hero.kerisHP = hero.kerisHPMax / 2;
        float before = hero.kerisHP;

        run.Click("shop button");
        Assert.True(run.IsShown("/Canvas/HUD/shop/shop panel"));
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Click("buy keris");
        Assert.Equal(7050, run.Prefs.GetInt("coin"));
        Assert.Equal(MathF.Min(before + hero.kerisHPMax / 5, hero.kerisHPMax), hero.kerisHP, 4);

        // The first click on the whip only asks; the coins stay at 7050 until "yes button" takes
        // 7000 of them.
        run.Click("buy pecut");
        Assert.True(run.IsShown("/Canvas/HUD/shop/shop panel/pecut warning"));
        Assert.Equal(7050, run.Prefs.GetInt("coin"));
        run.Click("yes button");
        Assert.Equal((50, 1), (run.Prefs.GetInt("coin"), run.Prefs.GetInt("PecutItem")));
        Assert.True(run.IsShown("/Canvas/HUD/shop/get pecut/pecut panel"));
        Assert.False(run.IsShown("/Canvas/HUD/shop/shop panel/pecut warning"));
        run.Click("ok button");
        // Owned: its buy button is gone at once, "Sudah dimiliki" in its place.
        Assert.False(run.IsShown("/Canvas/HUD/shop/shop panel/frame/pecut card/buy pecut"));
        Assert.True(run.IsShown("/Canvas/HUD/shop/shop panel/frame/pecut card/owned"));

        run.Click("buy tombak");
        Assert.True(run.IsShown("/Canvas/HUD/shop/not enough"));
        Assert.Equal(50, run.Prefs.GetInt("coin"));
        // The shop has not been closed yet, so the notice has to go away by itself while the shop
        // is still open.
        run.Seconds(3);
        Assert.False(run.IsShown("/Canvas/HUD/shop/not enough"));

        // Owned now: the whip's buy button is gone the next time the shop opens.
        run.Click("close button");
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        run.Click("shop button");
        Assert.False(run.IsShown("/Canvas/HUD/shop/shop panel/frame/pecut card/buy pecut"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void A_purchase_the_coins_do_not_cover_is_greyed_and_says_what_is_missing()
    {
        // 150 coins cover the repair but not the whip, so one opening of the shop shows both a
        // ready and a greyed card.
        using var run = new MenuRun(("coin", 150)).Start("misi 1.1");
        const string Cards = "/Canvas/HUD/shop/shop panel/frame/";
        // These helpers go by full path because each card has parts of the same name, such as
        // "label". A wrong path gives null and the test stops there with an exception.
        ButtonWidget Button(string card, string name) => run.Scene.FindByPath(Cards + card + "/" + name)!.GetComponent<ButtonWidget>()!;
        string Label(string card, string name) => run.Scene.FindByPath(Cards + card + "/" + name + "/label")!.GetComponent<TextWidget>()!.Text;
        string Picture(string card, string name) => run.Scene.FindByPath(Cards + card + "/" + name)!.GetComponent<ImageWidget>()!.Sprite!.Path;

        run.Click("shop button");
        Assert.Equal(("Beli", true), (Label("keris card", "buy keris"), Button("keris card", "buy keris").Interactable));
        // The label states the shortfall, not the price: 7000 - 150 = 6850.
        Assert.Equal(("Kurang 6850", false), (Label("pecut card", "buy pecut"), Button("pecut card", "buy pecut").Interactable));
        Assert.EndsWith("button_wide_off.svg", Picture("pecut card", "buy pecut"));
        // The greyed whip asks nothing and tells why.
        run.Click("buy pecut");
        Assert.False(run.IsShown("/Canvas/HUD/shop/shop panel/pecut warning"));
        Assert.True(run.IsShown("/Canvas/HUD/shop/not enough"));

        run.Click("buy keris");
        Assert.Equal(50, run.Prefs.GetInt("coin"));
        // The cards are read a frame after the purchase, once they have had an update with the new
        // balance of 50; the shortfall is then 100 - 50 = 50.
        run.Engine.Frame(Simulation.FrameTime);
        Assert.Equal(("Kurang 50", false), (Label("keris card", "buy keris"), Button("keris card", "buy keris").Interactable));
        Assert.Equal(("Kurang 50", false), (Label("tombak card", "buy tombak"), Button("tombak card", "buy tombak").Interactable));

        // Coins come in: the buttons are ready again, their own picture back.
        run.Prefs.SetInt("coin", 100);
        // The coins were written straight to the preferences with no click, so the buttons must
        // notice the change within this one frame. Exactly 100 is enough, as the price itself
        // counts as covered.
        run.Engine.Frame(Simulation.FrameTime);
        Assert.Equal(("Beli", true), (Label("tombak card", "buy tombak"), Button("tombak card", "buy tombak").Interactable));
        Assert.EndsWith("button_wide.svg", Picture("tombak card", "buy tombak"));
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(AdViewer.WatchesToTheEnd, true)]
    [InlineData(AdViewer.ClosesEarly, false)]
    public void ASpearComesWithARewardedPieceWatchedToTheEnd(AdViewer viewer, bool granted)
    {
        // Starting in "loading" leaves room to set how the viewer behaves before the level is
        // loaded.
        using var run = new MenuRun().Start("loading");
        ((HouseAdNetwork)run.Engine.Ads).Settings.Viewer = viewer;
        Assert.True(run.Engine.LoadSceneNow("misi 1.1"));
        run.Frames(2);
        var hero = Hero(run);
        float spears = hero.tombakTotal;

        // The notice is switched on by hand, so the test does not depend on how the level itself
        // brings it up.
        run.Scene.FindByPath("/Canvas/HUD/tombakWarning")!.SetActive(true);
        run.Frames(1);
        run.Click("watch button");
        // The wait has to outlast the whole piece, since the reward is checked straight after it;
        // a piece longer than 16 seconds would fail the granted case.
        run.Seconds(16);

        Assert.Equal(granted ? spears + 1 : spears, hero.tombakTotal);
        Assert.Equal(granted, run.IsShown("/Canvas/HUD/tombakWarning/reward video/reward tombak"));
        Assert.Equal(!granted, run.IsShown("/Canvas/HUD/tombakWarning/reward video/gagal"));

        // Shown again, the notice offers the piece afresh and grants nothing by itself.
        run.Scene.FindByPath("/Canvas/HUD/tombakWarning")!.SetActive(false);
        // Switching off and on makes the notice go through being enabled again. A reward grants
        // each time it is enabled, so one left active under the notice could add a second spear
        // here.
        run.Scene.FindByPath("/Canvas/HUD/tombakWarning")!.SetActive(true);
        run.Frames(1);
        Assert.Equal(granted ? spears + 1 : spears, hero.tombakTotal);
        Assert.False(run.IsShown("/Canvas/HUD/tombakWarning/reward video/reward tombak"));
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// The level names come from the content itself, so a new level is tested as soon as its scene
    /// is there. The pattern takes one digit on each side of the dot: "misi 1.1" passes, "loading"
    /// and "misi 10.1" do not.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var assets = new ContentAssets(MenuRun.Content, TestCatalog.Components, new EngineLog());
        foreach (var name in assets.Scenes.SceneNames())
            if (Regex.IsMatch(name, @"^misi \d\.\d$")) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelHasTheShopAndTheRewards(string level)
    {
        // No frame is run on these objects, so the active flags checked below are not the result
        // of play.
        var assets = new ContentAssets(MenuRun.Content, TestCatalog.Components, new EngineLog());
        var engine = new Engine(assets.Scenes) { Assets = assets };
        var objects = assets.Scenes.Build(level, engine).SelectMany(t => t.SelfAndDescendants()).ToList();
        // Fails when the name is missing and also when it occurs twice, so the parts fetched
        // through it are unique in the level.
        SceneObject One(string name) => Assert.Single(objects, o => o.Name == name);

        Assert.NotNull(One("shop button").GetComponent<ButtonWidget>());
        Assert.NotNull(One("sfx_cashier").GetComponent<AudioSource>());
        Assert.NotNull(One("sfx_collectItem").GetComponent<AudioSource>());
        // The effect that a purchase restarts is the icon's second child, so one child is not
        // enough.
        Assert.True(One("keris icon").Transform.ChildCount > 1);
        Assert.True(One("tombak icon").Transform.ChildCount > 1);
        Assert.True(One("get pecut").Transform.ChildCount > 0);
        // A boss level has a game-over panel for each side of the arena, each with its restart offer.
        foreach (var reward in new[] { "reward keris", "reward tombak", "reward checkpoint" })
        {
            // Several objects may share a reward's name, so all are gathered and each is checked.
            // The test for an empty list matters, because the loop would pass with nothing in it.
            var found = objects.Where(o => o.Name == reward).ToList();
            Assert.NotEmpty(found);
            foreach (var obj in found)
            {
                Assert.NotNull(obj.GetComponent<rewardsenjata>());
                // A reward must start switched off, because being enabled is what grants it.
                Assert.False(obj.ActiveSelf);
                // Each reward needs a manager that points at this very object; one that points at
                // the other panel's copy does not count.
                Assert.Contains(objects, o => o.GetComponent<reward_manager>()?.reward_obj == obj);
            }
        }
        Assert.NotNull(One("buy pecut").GetComponent<padlock>());
        // The null-conditional makes this fail in both cases: no buyPecut on the button, or one
        // whose popup is not set.
        Assert.NotNull(One("yes button").GetComponent<buyPecut>()?.popupWarningPecut);
    }
}
