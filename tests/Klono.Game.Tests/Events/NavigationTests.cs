/*
 * Clicks the buttons of menus and levels and checks which scene opens, what is saved and whether
 * time runs. Game starts a Stage that knows the scene names in Scenes; a test then adds a
 * component to a plain object, sets its fields, and clicks it or runs a frame. Preferences steer
 * much of the outcome: level flags decide on padlocks and replay questions, and the coin balance
 * decides on purchases. Where the scene name alone cannot show a load, the engine's log lines are
 * counted.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Events;

public class NavigationTests
{
    /// <summary>
    /// A target has to be listed here to be opened. With "misi 1.5" in the list, the next button of
    /// "misi 1.4" leads to the menu by choice and not for lack of a scene.
    /// </summary>
    private static readonly string[] Scenes =
        ["menu", "main", "misi 1", "misi 2", "misi 3", "misi 4", "misi 1.4", "misi 1.5", "misi 2.1", "misi 2.2", "misi 2.4", "misi 3.1", "misi 3.2", "misi 4.2", "misi 4.4", "tamat"];

    private static Stage Game(string scene) => new Stage(scene, Scenes).Start();

    /// <summary>
    /// The next button goes one level on, but "misi 1.4" and "misi 2.4" return to the menu and
    /// "misi 4.4" ends in "tamat". Where no rule fits, as for the share button, the scene stays but
    /// time still runs again.
    /// </summary>
    [Theory]
    [InlineData("misi 1.4", "next button", "menu")]
    [InlineData("misi 3.1", "next button", "misi 3.2")]
    [InlineData("misi 2.4", "next button", "menu")]
    [InlineData("misi 4.4", "next button", "tamat")]
    [InlineData("misi 4.4", "menu button", "misi 4")]
    [InlineData("misi 2.1", "next button", "misi 2.2")]
    [InlineData("misi 4.2", "menu button", "misi 4")]
    [InlineData("misi 4.2", "restart button", "misi 4.2")]
    [InlineData("misi 2.1", "share button", "misi 2.1")]
    [InlineData("menu", "next button", "menu")]
    public void Gameplay_buttons_lead_by_their_name_and_always_unpause(string scene, string button, string opened)
    {
        var s = Game(scene);
        var obj = s.Obj(button);
        obj.AddComponent<sceneControlGameplay>();
        s.Engine.Time.TimeScale = 0;
        // A restart ends in the same scene as a button that does nothing, so loads are counted
        // from the log.
        int loadsBefore = s.Engine.Log.Lines.Count(l => l.Contains("loaded"));

        s.Click(obj);

        Assert.Equal(opened, s.Engine.SceneName);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        int loads = s.Engine.Log.Lines.Count(l => l.Contains("loaded")) - loadsBefore;
        // No load is expected when the scene stays the same, except for the restart button, which
        // must load it once more.
        Assert.Equal(opened == scene && button != "restart button" ? 0 : 1, loads);
    }

    [Fact]
    public void Showing_the_pause_panel_stops_time_and_resume_hides_it_without_leaving()
    {
        var s = Game("misi 2.1");
        // Inactive while its fields are set, so that showing the panel below is what sets off the
        // pause.
        var panel = s.Obj("pause panel", active: false);
        var pause = panel.AddComponent<TimeGamplay>();
        pause.onstart = true;
        pause.time = 0;
        // Nested two levels deep, so resume must hide the panel itself and not just the frame
        // around the button.
        var resume = s.Obj("resume button", s.Obj("frame", panel));
        resume.AddComponent<sceneControlGameplay>();

        panel.SetActive(true);
        Assert.Equal(0f, s.Engine.Time.TimeScale);

        s.Click(resume);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Equal("misi 2.1", s.Engine.SceneName);
    }

    /// <summary>
    /// Exactly 1 brings up the question. A flag of 2 opens the level directly, just like 0.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_level_button_asks_before_replaying_a_completed_level(int flag, bool asks)
    {
        var s = Game("misi 2");
        s.Prefs.SetInt("misi 2.1", flag);
        var popup = s.Obj("replay popup", active: false);
        var confirm = s.Obj("yes", popup).AddComponent<open_scene>();
        var button = s.Obj("level 1").AddComponent<misi3>();
        button.namemissionlevel = "misi 2.1";
        button.popup = popup;
        button.open_Scene = confirm;

        s.Click(button.Object);

        Assert.Equal(asks, popup.ActiveSelf);
        Assert.Equal(asks ? "misi 2" : "misi 2.1", s.Engine.SceneName);
        if (!asks) return;
        // The test gives the confirm button no scene name, so reaching "misi 2.1" shows that the
        // level button passed its own on.
        confirm.open();
        s.Frames();
        Assert.Equal("misi 2.1", s.Engine.SceneName);
    }

    /// <summary>
    /// A null value means that the key is not written at all, which leaves the padlock locked, as
    /// does a 2.
    /// </summary>
    [Theory]
    [InlineData("misi 1.4", 1, false)]
    [InlineData("misi 1.4", 2, true)]
    [InlineData("misi 1.4", null, true)]
    [InlineData("", null, true)]
    public void A_padlock_lifts_only_for_a_key_holding_exactly_1(string key, int? value, bool locked)
    {
        var s = Game("misi 2");
        if (value is { } v) s.Prefs.SetInt(key, v);
        var obj = s.Obj("padlock", active: false);
        // The component's name is the preference key it reads, so it is set while the object is
        // still inactive.
        obj.AddComponent<padlock>().name = key;

        obj.SetActive(true);
        s.Frames();

        Assert.Equal(locked, obj.ActiveSelf);
    }

    [Fact]
    public void A_completion_flag_of_2_counts_for_the_meter_but_not_for_padlocks_or_level_buttons()
    {
        var s = Game("misi 2.1");
        s.Prefs.SetInt("misi 2.1", 2);
        var text = s.Obj("progress", s.Obj("bar"));
        text.AddComponent<TextWidget>();
        text.AddComponent<gameProgress>().parentBox = s.Obj("boxes").Transform;
        var lockObj = s.Obj("padlock");
        // Switched off before the component is added, so the padlock has its key by the time it
        // becomes active.
        lockObj.SetActive(false);
        lockObj.AddComponent<padlock>().name = "misi 2.1";
        lockObj.SetActive(true);
        var button = s.Obj("level 1").AddComponent<misi3>();
        button.namemissionlevel = "misi 2.1";
        button.popup = s.Obj("popup", active: false);
        s.Frames();

        Assert.Equal("100%", text.GetComponent<TextWidget>()!.Text);
        Assert.True(lockObj.ActiveSelf);
        s.Click(button.Object);
        Assert.False(button.popup.ActiveSelf);
        // The click opens the scene that is already open, so its name proves nothing. One line
        // comes from the start and the second from the button.
        Assert.Equal(2, s.Engine.Log.Lines.Count(l => l == "scene 'misi 2.1' loaded"));
        Assert.Equal(2, s.Prefs.GetInt("misi 2.1"));
    }

    /// <summary>A locked entry: its caption, the unlocked caption, the notice and the unlock sparkle.</summary>
    private static bukalevel Entry(Stage s, int price)
    {
        var obj = s.Obj("misi 4 entry");
        obj.AddComponent<ImageWidget>();
        obj.AddComponent<ButtonWidget>();
        var sparkle = s.Obj("sparkle", active: false).AddComponent<ParticleEffect>();
        // Must stay quiet by itself, because the tests read IsEmitting as the sign of a purchase.
        sparkle.PlayOnAwake = false;
        var entry = obj.AddComponent<bukalevel>();
        entry.lockText = s.Obj("locked");
        entry.descText = s.Obj("unlocked", active: false);
        entry.notif = s.Obj("too few coins", active: false);
        entry.particle = sparkle;
        entry.price = price;
        // The preference key under which the purchase is saved as 1.
        entry.misi = "buka misi 4";
        return entry;
    }

    /// <summary>
    /// The exact price is enough and leaves 0. One coin short buys nothing, takes nothing and shows
    /// the notice.
    /// </summary>
    [Theory]
    [InlineData(3000, true, 0)]
    [InlineData(2999, false, 2999)]
    [InlineData(0, false, 0)]
    public void A_coin_bought_entry_takes_its_price_only_when_the_coins_are_there(int coins, bool bought, int left)
    {
        var s = Game("misi 4");
        s.Prefs.SetInt("coin", coins);
        var entry = Entry(s, price: 3000);
        s.Frames();

        s.Click(entry.Object);

        Assert.Equal(left, s.Prefs.GetInt("coin"));
        Assert.Equal(bought ? 1 : 0, s.Prefs.GetInt("buka misi 4"));
        Assert.Equal(!bought, entry.notif!.ActiveSelf);
        Assert.Equal(bought, entry.descText!.ActiveSelf);
        Assert.Equal(!bought, entry.lockText!.ActiveSelf);
        Assert.Equal(bought, entry.particle!.IsEmitting);
        // The image belongs to the locked look, so a purchase switches it off together with the
        // locked caption.
        Assert.Equal(!bought, entry.GetComponent<ImageWidget>()!.Enabled);
    }

    [Fact]
    public void A_bought_entry_shows_unlocked_from_the_first_frame_and_takes_no_more_coins()
    {
        var s = Game("misi 4");
        s.Prefs.SetInt("coin", 5000);
        s.Prefs.SetInt("buka misi 4", 1);
        var entry = Entry(s, price: 3000);
        s.Frames();

        Assert.False(entry.lockText!.ActiveSelf);
        Assert.True(entry.descText!.ActiveSelf);
        Assert.False(entry.GetComponent<ButtonWidget>()!.Enabled);
        Assert.False(entry.GetComponent<ImageWidget>()!.Enabled);

        // Another purchase would bring the balance to 2000, so 5000 after two clicks means that
        // neither was charged.
        s.Click(entry.Object);
        s.Click(entry.Object);
        Assert.Equal(5000, s.Prefs.GetInt("coin"));
    }

    [Fact]
    public void A_scene_opener_on_start_opens_from_the_first_frame_and_clears_the_pause_key()
    {
        var s = Game("main");
        s.Prefs.SetInt("pause", 3);
        var opener = s.Obj("go").AddComponent<open_scene>();
        // Both fields are set before the first frame, because that is when the opener acts on
        // them.
        opener.onstart = true;
        opener.scene_name = "menu";

        s.Frames();

        Assert.Equal("menu", s.Engine.SceneName);
        // GetInt also gives 0 for a key that is not there, so this accepts a reset key as well as
        // a removed one.
        Assert.Equal(0, s.Prefs.GetInt("pause"));
    }

    [Fact]
    public void Openers_go_where_they_were_last_told()
    {
        var s = Game("menu");
        var onCollider = s.Obj("to hub").AddComponent<bukascene>();
        onCollider.scene = "misi 1";
        // Replaces the name assigned just above, so landing in "misi 3" shows that the later one
        // counts.
        onCollider.set_scene("misi 3");
        s.Click(onCollider.Object, PointerTargetKind.Collider);
        Assert.Equal("misi 3", s.Engine.SceneName);

        // Built after the scene change, so that it belongs to the scene now open.
        var byEvent = s.Obj("story end").AddComponent<opening>();
        byEvent.setscenename("misi 2");
        byEvent.open_scene();
        s.Frames();
        Assert.Equal("misi 2", s.Engine.SceneName);

        var button = s.Obj("back").AddComponent<open_scene>();
        // This call both names the scene and asks to open it. An unknown name leaves the current
        // scene in place.
        button.open_scene_baru("no such scene");
        s.Frames();
        Assert.Equal("misi 2", s.Engine.SceneName);
    }

    [Theory]
    [InlineData(typeof(exitapp))]
    [InlineData(typeof(yes_exit))]
    public void The_exit_buttons_quit_when_their_collider_is_released(Type button)
    {
        var s = Game("menu");
        var obj = s.Obj("exit");
        obj.AddComponent(button);

        s.Click(obj, PointerTargetKind.Collider);

        // Quitting is recorded as a request on the app, so the test can go on and read it.
        Assert.True(s.App.QuitRequested);
    }
}
