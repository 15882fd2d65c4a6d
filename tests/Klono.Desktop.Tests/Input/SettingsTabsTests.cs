/*
 * Opens the menu's settings panel in a HeadlessGame and checks its tabs: every button can be
 * reached with Tab and Enter, and leaving a tab drops a key choice still under way. TabTo moves
 * the focus to a control by name, and Buttons lists what has to be reached. Input is queued on the
 * fake devices and takes effect only when a frame is stepped, so each press is followed by
 * game.Frame.
 */
using Klono.Desktop.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Input;

/// <summary>The settings panel's tabs, walked with the keyboard alone.</summary>
[Collection(HeroCollection.Name)]
public class SettingsTabsTests
{
    private static readonly string[] Tabs = ["suara tab", "layar tab", "kontrol tab", "bantuan tab"];

    [Fact]
    public void Every_control_of_the_panel_is_reached_by_the_keyboard_through_its_tabs()
    {
        using var game = new HeadlessGame("menu");
        game.Frame();
        game.Engine.Scene.FindByPath("/Canvas/settings panel")!.SetActive(true);
        game.Frame();
        var panel = game.Engine.Scene.FindByPath("/Canvas/settings panel")!;
        var pages = game.Engine.Scene.FindByPath("/Canvas/settings panel/frame/pages")!.Transform.Children;
        // Taken before any tab is chosen, and includes the buttons of hidden pages, since Buttons
        // does not look at whether an object is active.
        var all = Buttons(panel).ToHashSet();
        var reached = new HashSet<SceneObject>();

        foreach (var tab in Tabs)
        {
            TabTo(game, tab);
            game.Devices.Tap(Key.Enter);
            game.Frame(2);
            // Exactly one page shows, the tab's own.
            var shown = pages.Where(p => p.Object.ActiveSelf).Select(p => p.Object).ToList();
            Assert.Single(shown);
            Assert.Same(game.Find(tab).GetComponent<Klono.Game.tabPengaturan>()!.halaman, shown[0]);
            // Round the whole panel once: each press lands on a control of what shows.
            for (int i = 0; i < all.Count + 2; i++)
            {
                game.Devices.Tap(Key.Tab);
                game.Frame();
                var f = game.Engine.Input.Focused;
                Assert.NotNull(f);
                Assert.True(f.ActiveInHierarchy, $"{f.Name} has the focus while hidden");
                // Gathered over all four tabs, because one round reaches only the page that shows.
                reached.Add(f);
            }
        }
        Assert.Empty(all.Except(reached).Select(b => b.Name));
    }

    [Fact]
    public void Switching_tab_gives_up_a_key_still_being_chosen()
    {
        using var game = new HeadlessGame("menu");
        game.Frame();
        game.Engine.Scene.FindByPath("/Canvas/settings panel")!.SetActive(true);
        game.Frame();
        TabTo(game, "kontrol tab");
        game.Devices.Tap(Key.Enter);
        game.Frame(2);
        TabTo(game, "jump key 1");
        game.Devices.Tap(Key.Enter);
        game.Frame(2);
        Assert.NotNull(game.Engine.Settings.Capture);

        game.Devices.MousePosition = game.CentreOf("suara tab");
        game.Frame();
        game.Devices.Mouse.AddRange([new MouseChange(true), new MouseChange(false)]);
        game.Frame(2);

        Assert.Null(game.Engine.Settings.Capture);
        Assert.False(game.Engine.Scene.FindByPath("/Canvas/settings panel/frame/pages/kontrol")!.ActiveSelf);
        // Jump is still on Space alone, so neither the Enter that began the choice nor the click
        // that ended it was taken as the new key.
        Assert.Equal([Key.Space], game.Engine.Settings.Current.Bindings.KeysOf(GameAction.Jump));
    }

    /// <summary>
    /// Presses Tab once per frame until the named control has the focus, and not at all if it has
    /// it already. After 80 presses it gives up, and the assert reports where the focus stopped.
    /// </summary>
    private static void TabTo(HeadlessGame game, string name)
    {
        for (int i = 0; i < 80 && game.Engine.Input.Focused?.Name != name; i++)
        {
            game.Devices.Tap(Key.Tab);
            game.Frame();
        }
        Assert.Equal(name, game.Engine.Input.Focused?.Name);
    }

    /// <summary>
    /// Yields the root itself if it is a button, then walks the children depth first.
    /// </summary>
    private static IEnumerable<SceneObject> Buttons(SceneObject root)
    {
        if (root.GetComponent<ButtonWidget>() is not null) yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var b in Buttons(c.Object)) yield return b;
    }
}
