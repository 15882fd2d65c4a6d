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
            var recorder = new SessionRecorder(game.Engine, game.Engine.SceneName);
            game.Input.Listener = recorder;
            for (int frame = 0; frame < Frames; frame++)
            {
                if (frame == 20) game.Devices.Down.Add(Key.Right);
                if (frame == 70) game.Devices.Tap(Key.W);
                if (frame == 110) game.Devices.Down.Remove(Key.Right);
                if (frame == 120) game.Devices.Tap(Key.J);
                if (frame == 150) game.Devices.Down.Add(Key.Left);
                if (frame == 200) game.Devices.Down.Remove(Key.Left);
                game.Frame();
                recorder.EndFrame();
            }
            played = game.Find("Player").Transform.Position;
            file = recorder.Text();
            Assert.Equal(Frames, recorder.Frames);
        }

        Assert.Contains("20 hold Right", file);
        Assert.Contains("70 press Space", file);
        Assert.Contains("120 press A", file);
        var data = Directory.CreateTempSubdirectory("klono-replay-");
        try
        {
            var result = Simulation.Run(ContentPaths.DefaultContentDir(), data.FullName, "misi 1.1", Frames,
                InputScript.Parse(file, "recorded.input"), ["/Player:transform.position"]);
            var replayed = (Vector3)result.Probes[0].Value!;
            Assert.True(Vector3.Distance(played, replayed) < 1e-4f, $"played to {played}, replayed to {replayed}");
            Assert.True(MathF.Abs(played.X - 0f) > 0.5f || MathF.Abs(played.Y) > 0.5f, "the hero never moved");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_press_on_one_of_several_objects_of_a_name_is_recorded_by_its_path()
    {
        using var game = new HeadlessGame("menu");
        var recorder = new SessionRecorder(game.Engine, "menu");
        var label = game.Engine.Scene.FindByPath("/Canvas/settings panel")!.Transform.Children[0].Object;
        recorder.Click(game.Find("settings button"));
        recorder.Click(game.Find("label"));
        recorder.Pointer(true, label);

        var lines = recorder.Text().Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.Equal("0 click settings button", lines[0]);
        Assert.StartsWith("0 down /Canvas/settings panel/frame", lines[2]);
    }
}
