/*
 * Checks which of two looping music sources is heard as scenes change: the menu music built in
 * scene main, or a level's own music object. Each test gives a Stage the scenes and the objects
 * they build, loads scenes, runs frames so the components can act, and then reads the AudioSource
 * state. The menu music is looked up once and read again after later loads, so the first test also
 * depends on that object surviving them.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Events;

public class MissionMusicTests
{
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

    private static SceneObject LevelMusic()
    {
        var obj = new SceneObject("mission music");
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Stage.Clip(20);
        source.Loop = true;
        obj.AddComponent<missionMusic>();
        return obj;
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 0f)]
    public void A_level_plays_its_missions_music_while_the_menu_music_rests_and_hands_back_on_leaving(float setting, float volume)
    {
        var s = new Stage("misi 2").With("main", () => [MusicObject()]).With("misi 2.1", () => [LevelMusic()]).Start();
        s.Engine.LoadScene("main");
        s.Frames(2);
        s.Prefs.SetFloat("bgm_volume", setting);
        var menuMusic = s.Scene.Find("bgm")!.GetComponent<AudioSource>()!;
        Assert.True(menuMusic.IsPlaying);

        s.Engine.LoadScene("misi 2.1");
        s.Frames(2);
        var levelMusic = s.Scene.Find("mission music")!.GetComponent<AudioSource>()!;
        Assert.True(levelMusic.IsPlaying);
        Assert.Equal(volume, levelMusic.Volume);
        Assert.False(menuMusic.IsPlaying);

        // The sound toggle in the pause panel reaches it within a frame.
        s.Prefs.SetFloat("bgm_volume", 1f - setting);
        s.Frames();
        // The level plays at half the setting, so after the flip it is 0.5 minus the earlier
        // volume: setting 1 gives 0.5 and then 0, setting 0 gives 0 and then 0.5.
        Assert.Equal(0.5f - volume, levelMusic.Volume);

        s.Engine.LoadScene("misi 2");
        s.Frames(2);
        Assert.True(menuMusic.IsPlaying);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Without_menu_music_the_level_music_plays_on_its_own()
    {
        // Scene main is never loaded here, so no bgm object exists for the level music to pause.
        var s = new Stage("menu").With("misi 3.1", () => [LevelMusic()]).Start();
        s.Engine.LoadScene("misi 3.1");
        s.Frames(2);

        Assert.True(s.Scene.Find("mission music")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(s.Errors);
    }
}
