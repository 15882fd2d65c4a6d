/*
 * Covers the sound components: the bgm object that lives across scene loads, the volume and toggle
 * that work through the bgm_volume preference, and the helpers that switch, delay or click sounds.
 * A test builds a Stage, stores preferences, adds components to objects, runs frames or real
 * seconds, and reads back sources, colours and preferences. Preferences are mostly stored before
 * the component's first frame, since several results depend on what it finds when it starts. Where
 * a component reads its fields on activation, its object is created inactive, filled in and then
 * switched on.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Events;

public class MusicTests
{
    /// <summary>The music object as a scene file would hold it: source, `bgm`, `sound_volume`.</summary>
    private static SceneObject MusicObject()
    {
        var music = new SceneObject("bgm");
        var source = music.AddComponent<AudioSource>();
        source.Clip = Stage.Clip(30);
        source.Loop = true;
        music.AddComponent<bgm>();
        music.AddComponent<sound_volume>();
        return music;
    }

    /// <summary>
    /// Searches by name on each call, so it returns the source of whichever bgm object is in the
    /// scene at that moment.
    /// </summary>
    private static AudioSource Music(Stage s) => s.Scene.Find("bgm")!.GetComponent<AudioSource>()!;

    [Fact]
    public void The_music_is_made_once_and_outlives_scene_loads_even_when_main_is_entered_again()
    {
        var s = new Stage("loading", "menu", "misi 1.1").With("main", () => [MusicObject()]).Start();
        // Starts away from 60, so the 60 asserted below has to be set while main is entered.
        s.Engine.Time.TargetFrameRate = 30;
        s.Engine.LoadScene("main");
        s.Frames(2);
        var first = s.Scene.Find("bgm")!;
        Assert.True(Music(s).IsPlaying);
        Assert.Equal(60, s.Engine.Time.TargetFrameRate);
        // An integer key of its own, apart from the float bgm_volume that holds the setting.
        Assert.Equal(1, s.Prefs.GetInt("volume_bgm"));

        // Each visit to main builds another music object. The newcomer has to be gone within three
        // frames, leaving the very instance that was found first.
        foreach (var scene in new[] { "menu", "main", "misi 1.1", "main" })
        {
            s.Engine.LoadScene(scene);
            s.Frames(3);
            Assert.Equal(scene, s.Engine.SceneName);
            Assert.Same(first, s.Scene.Find("bgm"));
            Assert.Single(s.Scene.AllObjects(), o => o.Name == "bgm");
        }
        Assert.True(Music(s).IsPlaying);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Back_in_main_the_paused_music_plays_again_within_a_frame()
    {
        var s = new Stage("misi 4.1").With("main", () => [MusicObject()]).Start();
        s.Engine.LoadScene("main");
        s.Frames(2);
        s.Engine.LoadScene("misi 4.1");
        s.Frames();
        Music(s).Pause(); // the boss arena switched to the fight music
        // Nothing may restart the paused music while the level stays open; the return to main does
        // that.
        s.Frames(3);
        Assert.False(Music(s).IsPlaying);

        s.Engine.LoadScene("main");
        s.Frames(2);

        Assert.True(Music(s).IsPlaying);
    }

    /// <summary>
    /// Scenes without a dotted level number (menu, story, misi 3) play at the full setting, while a
    /// level such as misi 2.3 halves it: setting 1 gives 0.5. The row with 0.5 in misi 1 shows that
    /// the setting itself is passed on, not just on or off.
    /// </summary>
    [Theory]
    [InlineData(1f, "menu", 1f)]
    [InlineData(1f, "misi 3", 1f)]
    [InlineData(1f, "story", 1f)]
    [InlineData(1f, "misi 2.3", 0.5f)]
    [InlineData(0f, "menu", 0f)]
    [InlineData(0f, "misi 2.3", 0f)]
    [InlineData(0.5f, "misi 1", 0.5f)]
    public void The_music_plays_at_the_setting_in_menus_and_at_half_of_it_elsewhere(float setting, string scene, float volume)
    {
        var s = new Stage(scene).Start();
        s.Prefs.SetFloat("bgm_volume", setting);
        s.Scene.Adopt(MusicObject());

        s.Frames();

        Assert.Equal(volume, Music(s).Volume);
    }

    [Fact]
    public void Only_the_music_object_has_its_volume_set()
    {
        var s = new Stage("misi 2.3").Start();
        s.Prefs.SetFloat("bgm_volume", 1f);
        // Neither the full setting of 1 nor its half equals 0.8, so a write to this source by
        // sound_volume would show in the final check.
        var other = Stage.Sound(s.Obj("fightSound"));
        other.Volume = 0.8f;
        other.Object.AddComponent<sound_volume>();

        s.Frames(2);

        Assert.Equal(0.8f, other.Volume);
    }

    /// <summary>
    /// The component sits on an object called settings with no AudioSource added, so the switch to
    /// 1 hangs on the scene and needs no music object. In menu the stored 0 stays.
    /// </summary>
    [Theory]
    [InlineData("loading", 1f)]
    [InlineData("menu", 0f)]
    public void A_music_volume_starting_in_loading_turns_the_music_on(string scene, float after)
    {
        var s = new Stage(scene).Start();
        s.Prefs.SetFloat("bgm_volume", 0f); // the player had switched it off
        s.Obj("settings").AddComponent<sound_volume>();

        s.Frames();

        Assert.Equal(after, s.Prefs.GetFloat("bgm_volume"));
    }

    [Fact]
    public void Entering_loading_again_turns_the_music_on_though_its_copy_of_the_music_goes()
    {
        var s = new Stage("menu").With("loading", () => [MusicObject()]).Start();
        s.Engine.LoadScene("loading");
        s.Frames(2);
        // Switched off after the first visit, so the 1 read at the end can come only from the
        // second. That visit also builds a second bgm object, of which one may remain.
        s.Prefs.SetFloat("bgm_volume", 0f);

        s.Engine.LoadScene("loading");
        s.Frames(2);

        Assert.Equal(1f, s.Prefs.GetFloat("bgm_volume"));
        Assert.Single(s.Scene.AllObjects(), o => o.Name == "bgm");
    }

    /// <summary>
    /// Two different colours, given to nyala and mati, let the image colour tell which state the
    /// toggle shows.
    /// </summary>
    private static readonly Color On = Color.FromHex("#D9A33B");
    private static readonly Color Off = Color.FromHex("#6B3E1F");

    /// <summary>
    /// The 0.5 row separates this rule from a swap of 0 and 1: any non-zero value shows as on, and
    /// toggling it writes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    public void The_music_toggle_turns_exactly_0_on_and_anything_else_off(float stored, float written)
    {
        var s = new Stage("menu").Start();
        s.Prefs.SetFloat("bgm_volume", stored);
        var toggle = s.Obj("sound toggle");
        var image = toggle.AddComponent<ImageWidget>();
        var setting = toggle.AddComponent<sound_setting>();
        setting.nyala = On;
        setting.mati = Off;
        s.Frames();
        Assert.Equal(stored != 0 ? On : Off, image.Color);

        setting.set_volume();
        s.Frames();

        Assert.Equal(written, s.Prefs.GetFloat("bgm_volume"));
        Assert.Equal(written != 0 ? On : Off, image.Color);
    }

    [Fact]
    public void A_fresh_installation_starting_elsewhere_than_loading_is_silent_with_the_toggle_off()
    {
        // Nothing stores bgm_volume here, so the music and the toggle both work from a missing
        // key, and they have to agree that it means off.
        var s = new Stage("main").Start();
        s.Scene.Adopt(MusicObject());
        var toggle = s.Obj("sound toggle");
        var image = toggle.AddComponent<ImageWidget>();
        var setting = toggle.AddComponent<sound_setting>();
        setting.nyala = On;
        setting.mati = Off;

        s.Frames(2);

        Assert.Equal(0f, Music(s).Volume);
        Assert.Equal(Off, image.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_changer_brings_back_the_music_and_pauses_the_fight(bool fightThere)
    {
        var s = new Stage("misi 4.2").Start();
        var music = Stage.Sound(s.Obj("bgm"), 30);
        var fight = fightThere ? Stage.Sound(s.Obj("fightSound"), 30) : null;
        fight?.Play();
        // The object is inactive while onstart is set, so the component sees the flag when it is
        // switched on. The checks follow with no frame in between, which means the change happens
        // during SetActive.
        var changer = s.Obj("back", active: false).AddComponent<backsoundChanger>();
        changer.onstart = true;

        changer.Object.SetActive(true);

        Assert.True(music.IsPlaying);
        // Paused is asked for rather than merely silent, because a stopped source would lose its
        // position. Without a fightSound object the row checks that the music still plays and no
        // error is logged.
        if (fight is not null) Assert.Equal(PlaybackState.Paused, fight.State);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_delayed_sound_waits_real_seconds_so_it_comes_while_paused()
    {
        var s = new Stage("misi 1.1").Start();
        var panel = s.Obj("reward", active: false);
        var delayed = panel.AddComponent<soundDelayPlay>();
        delayed.audio = Stage.Sound(s.Obj("fanfare"));
        delayed.delay = 2;
        var fixedDelay = panel.AddComponent<playsoundDelay>();
        fixedDelay.audio = Stage.Sound(s.Obj("coin ring"));
        // Game time stands still from here, so waits counted in scaled time would never end.
        s.Engine.Time.TimeScale = 0;

        panel.SetActive(true);
        // The steps bracket both waits. The fixed one ends between 0.65 and 0.75 s; the one of 2 s
        // is still silent at 0.65 + 0.1 + 1.2 = 1.95 s and plays at 2.05 s.
        s.RunReal(0.65);
        Assert.False(fixedDelay.audio.IsPlaying);
        s.RunReal(0.1);
        Assert.True(fixedDelay.audio.IsPlaying);
        s.RunReal(1.2);
        Assert.False(delayed.audio.IsPlaying);
        s.RunReal(0.1);
        Assert.True(delayed.audio.IsPlaying);
    }

    [Fact]
    public void Hiding_the_object_before_the_wait_ends_cancels_the_delayed_sound()
    {
        var s = new Stage("menu").Start();
        var panel = s.Obj("popup", active: false);
        var delayed = panel.AddComponent<playsoundDelay>();
        delayed.audio = Stage.Sound(s.Obj("chime"));

        panel.SetActive(true);
        // Half a second is shorter than the fixed wait of playsoundDelay, and the further second
        // after hiding would outlast the rest of it.
        s.RunReal(0.5);
        panel.SetActive(false);
        s.RunReal(1);

        // PlayCount also catches a sound that started and already finished, which IsPlaying would
        // miss.
        Assert.Equal(0, delayed.audio.PlayCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_clicks_if_the_scene_has_the_click_sound(bool clickThere)
    {
        var s = new Stage("menu").Start();
        var click = clickThere ? Stage.Sound(s.Obj("sfx_klik")) : null;
        var button = s.Obj("play");
        button.AddComponent<sound_btn>();

        s.Click(button);

        // With no sfx_klik object both sides are false, so that row rests on the empty error list
        // below.
        Assert.Equal(clickThere, click?.IsPlaying ?? false);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_drop_sound_comes_up_to_full_volume_on_its_animation_event()
    {
        var s = new Stage("story").Start();
        var drop = Stage.Sound(s.Obj("sfx_drop"));
        drop.Volume = 0;

        // Called directly, as an animation event would, with no frame run afterwards: the volume
        // has to go from 0 to 1 within the call.
        s.Obj("title").AddComponent<FadeIn>().volumeOn_audio();

        Assert.Equal(1f, drop.Volume);
    }
}
