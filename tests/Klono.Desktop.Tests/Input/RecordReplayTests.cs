/*
 * Records play in a HeadlessGame, turns the recorder's text into an InputScript, and checks that a
 * replay ends in the same state. Where a session is played, the recorder is the input's listener
 * and every game.Frame is followed by recorder.EndFrame, which keeps the file's frame numbers in
 * step with the loop. Replays go through Simulation.Run on a new data folder, or through a
 * FrameStepper given the script. Two tests drive no devices: they check only the text written for
 * an ad and for clicks.
 */
using System.Numerics;
using Klono.Desktop.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Input;

[Collection(HeroCollection.Name)]
public class RecordReplayTests
{
    [Fact]
    public void A_recorded_session_replayed_by_sim_ends_where_the_player_ended()
    {
        const int Frames = 240;
        Vector3 played;
        string file;
        using (var game = new HeadlessGame("misi 1.1"))
        {
            // Keys as the player set them: jump on W, keris on J.
            game.Engine.Settings.Current.Bindings.BindKey(GameAction.Jump, 0, Key.W);
            game.Engine.Settings.Current.Bindings.BindKey(GameAction.Keris, 0, Key.J);
            // The recorder takes the progress as it stands before the first frame, so it has to be
            // made before any stepping.
            var recorder = new SessionRecorder(game.Engine, game.Engine.SceneName, game.Engine.Prefs.Snapshot());
            game.Input.Listener = recorder;
            for (int frame = 0; frame < Frames; frame++)
            {
                // Devices change before the frame is stepped, so a change made at index 20 is
                // recorded as frame 20. Down holds a key until it is removed, while Tap lasts for
                // one frame.
                if (frame == 20) game.Devices.Down.Add(Key.Right);
                if (frame == 70) game.Devices.Tap(Key.W);
                if (frame == 110) game.Devices.Down.Remove(Key.Right);
                if (frame == 120) game.Devices.Tap(Key.J);
                if (frame == 150) game.Devices.Down.Add(Key.Left);
                if (frame == 200) game.Devices.Down.Remove(Key.Left);
                game.Frame();
                recorder.EndFrame();
            }
            // Position and text are taken while the game still exists; leaving the block disposes
            // it and deletes its folder.
            played = game.Find("Player").Transform.Position;
            file = recorder.Text();
            Assert.Equal(Frames, recorder.Frames);
        }

        Assert.Contains("20 hold Right", file);
        // The player pressed W, yet the file says Space: the press is written as the jump key of
        // the default bindings, which a replay without the player's settings understands. J for
        // keris becomes A in the same way.
        Assert.Contains("70 press Space", file);
        Assert.Contains("120 press A", file);
        var data = Directory.CreateTempSubdirectory("klono-replay-");
        try
        {
            var result = Simulation.Run(ContentPaths.DefaultContentDir(), data.FullName, "misi 1.1", Frames,
                InputScript.Parse(file, "recorded.input"), ["/Player:transform.position"], global::Klono.Desktop.Host.GameComponents.Catalog());
            var replayed = (Vector3)result.Probes[0].Value!;
            Assert.True(Vector3.Distance(played, replayed) < 1e-4f, $"played to {played}, replayed to {replayed}");
            // Guards against an empty success: two heroes that both stayed at the start would also
            // be equally placed.
            Assert.True(MathF.Abs(played.X - 0f) > 0.5f || MathF.Abs(played.Y) > 0.5f, "the hero never moved");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_recording_that_showed_a_full_screen_ad_says_so()
    {
        using var game = new HeadlessGame("misi 1.1");
        var recorder = new SessionRecorder(game.Engine, "misi 1.1", game.Engine.Prefs.Snapshot());
        Assert.DoesNotContain("full-screen ads", recorder.Text());

        IInterstitialAd? piece = null;
        // The ad arrives through the callback, so 60 frames (one second) are stepped before piece
        // is used. The recorder is not listening to the input here; it learns of the ad from the
        // engine it was given.
        game.Engine.Ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => piece = ad);
        game.Frame(60);
        piece!.Show();

        Assert.Equal(1, recorder.AdsShown);
        Assert.Contains("# 1 full-screen ads were shown while recording", recorder.Text());
    }

    [Fact]
    public void A_press_on_one_of_several_objects_of_a_name_is_recorded_by_its_path()
    {
        using var game = new HeadlessGame("menu");
        var recorder = new SessionRecorder(game.Engine, "menu", new Dictionary<string, object>());
        // This child is the panel's frame, as the path expected below shows.
        var label = game.Engine.Scene.FindByPath("/Canvas/settings panel")!.Transform.Children[0].Object;
        recorder.Click(game.Find("settings button"));
        recorder.Click(game.Find("label"));
        recorder.Pointer(true, label);

        // Event lines start with their frame number, which leaves out the header and remarks. No
        // frame is stepped here, so all three events fall on frame 0.
        var lines = recorder.Text().Split('\n').Where(l => l.Length > 0 && char.IsAsciiDigit(l[0])).ToArray();
        Assert.Equal("0 click settings button", lines[0]);
        Assert.StartsWith("0 down /Canvas/settings panel/frame", lines[2]);
    }

    /// <summary>
    /// Played on a player's progress (the level done before, so its boxes hold their replay
    /// contents; coins; the whip): the replay starts from the same progress and ends the same.
    /// </summary>
    [Fact]
    public void A_session_played_on_saved_progress_replays_from_that_progress()
    {
        const int Frames = 420;
        // Filled by the callback below, which runs before the scene is built, so the snapshot
        // holds nothing the level itself changed. The empty dictionary is needed because the
        // compiler does not count an assignment inside a lambda.
        IReadOnlyDictionary<string, object> start = new Dictionary<string, object>();
        (Vector3 Position, int Coins) played;
        string file;
        using (var game = new HeadlessGame("misi 1.1", saved: prefs =>
        {
            prefs.SetInt("misi 1.1", 1);
            prefs.SetInt("coin", 7350);
            prefs.SetInt("PecutItem", 1);
            start = prefs.Snapshot();
        }))
        {
            var recorder = new SessionRecorder(game.Engine, game.Engine.SceneName, start);
            game.Input.Listener = recorder;
            for (int frame = 0; frame < Frames; frame++)
            {
                // Through the first box and its coins, the whip cracked on the way.
                if (frame == 20) game.Devices.Down.Add(Key.Right);
                if (frame is 60 or 100 or 140 or 180) game.Devices.Tap(Key.Space);
                if (frame == 240) game.Devices.Tap(Key.D);
                game.Frame();
                recorder.EndFrame();
            }
            played = (game.Find("Player").Transform.Position, game.Engine.Prefs.GetInt("coin"));
            file = recorder.Text();
        }
        // Without a coin gained, equal totals would show only that the saved 7350 was carried
        // over.
        Assert.True(played.Coins > 7350, "no coin was collected on the way");
        // The saved values stand in ordinal order of their names, capital P before c, not in the
        // order they were set. The space in a name is written as \s, since spaces part the fields
        // of a line.
        Assert.Contains("\nversion 2\nsave i PecutItem 1\nsave i coin 7350\nsave i misi\\s1.1 1\n", file);

        var data = Directory.CreateTempSubdirectory("klono-replay-");
        try
        {
            var result = Simulation.Run(ContentPaths.DefaultContentDir(), data.FullName, "misi 1.1", Frames,
                InputScript.Parse(file, "recorded.input"), ["/Player:transform.position", "pref:int:coin"], global::Klono.Desktop.Host.GameComponents.Catalog());
            // Probes come back in the order they were asked for: position first, then coins.
            var replayed = ((Vector3)result.Probes[0].Value!, (int)result.Probes[1].Value!);
            Assert.True(Vector3.Distance(played.Position, replayed.Item1) < 1e-4f, $"played to {played.Position}, replayed to {replayed.Item1}");
            Assert.Equal(played.Coins, replayed.Item2);

            // Replayed again on the folder the first replay left its progress in: refused, not overwritten.
            var again = Assert.Throws<SimulationException>(() => Simulation.Run(ContentPaths.DefaultContentDir(), data.FullName, "misi 1.1", 1,
                InputScript.Parse(file, "recorded.input"), [], global::Klono.Desktop.Host.GameComponents.Catalog()));
            Assert.Contains("holds saved progress already", again.Errors[0]);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_key_rebound_while_recording_is_rebound_in_the_replay()
    {
        string file;
        using (var game = new HeadlessGame("menu"))
        {
            var recorder = new SessionRecorder(game.Engine, game.Engine.SceneName, game.Engine.Prefs.Snapshot());
            game.Input.Listener = recorder;
            // Steps the game and closes the recorder's frame together; a frame without its
            // EndFrame would shift the later events in the file.
            void Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    game.Frame();
                    recorder.EndFrame();
                }
            }
            // The pointer rests on the target for one frame before the button goes down and up
            // within the next, and ten frames let the interface react. One call therefore takes 11
            // frames.
            void Click(string name)
            {
                game.Devices.MousePosition = game.CentreOf(name);
                Step(1);
                game.Devices.Mouse.AddRange([new MouseChange(true), new MouseChange(false)]);
                Step(10);
            }
            Step(5);
            Click("settings button");
            Click("kontrol tab");
            Click("right key 2");
            Assert.NotNull(game.Engine.Settings.Capture);
            // Frames 0 to 37 are behind (5, then three clicks of 11), so D falls on frame 38.
            game.Devices.Tap(Key.D);
            Step(3);
            Assert.Equal([Key.Right, Key.D], game.Engine.Settings.Current.Bindings.KeysOf(GameAction.Right));
            file = recorder.Text();
        }
        Assert.Contains(" press D\n", file);

        using var replay = new HeadlessGame("menu");
        var stepper = new FrameStepper(replay.Engine, InputScript.Parse(file, "recorded.input"));
        // Forty steps cover frames 0 to 39, just past the D press on frame 38. The script goes to
        // a stepper of its own, so the fake devices play no part.
        for (int i = 0; i < 40; i++) stepper.Step(Simulation.FrameTime);
        Assert.Equal([Key.Right, Key.D], replay.Engine.Settings.Current.Bindings.KeysOf(GameAction.Right));
        Assert.Null(replay.Engine.Settings.Capture);
    }
}
