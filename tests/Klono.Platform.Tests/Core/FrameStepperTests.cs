/*
 * Checks how FrameStepper decides whether a step runs the game or holds it, and where scripted
 * keys go. Rig supplies an engine with a camera, whose HitPause can hold the game, and a watcher
 * that adds one entry for each game frame run, so the length of its list tells held steps from run
 * ones. The last test applies a script line straight to the engine, without a stepper.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

public class FrameStepperTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Notes each frame whether the jump key came down in it.</summary>
    private sealed class JumpWatcher : Behaviour
    {
        public readonly List<bool> Pressed = new();
        protected internal override void OnFrame() => Pressed.Add(Object.Scene!.Engine.Input.WasPressed(Key.Space));
    }

    private static (Engine Engine, GameCamera Camera, JumpWatcher Watcher) Rig()
    {
        var engine = TestEngine.Create();
        var camera = engine.Scene.CreateObject("Main Camera").AddComponent<GameCamera>();
        var watcher = engine.Scene.CreateObject("watcher").AddComponent<JumpWatcher>();
        return (engine, camera, watcher);
    }

    [Fact]
    public void A_hit_pause_holds_the_game_for_its_real_seconds_and_a_press_in_it_lands_on_the_next_frame()
    {
        var (engine, camera, watcher) = Rig();
        var stepper = new FrameStepper(engine, InputScript.Parse("3 press Space", "t.input"));
        stepper.Step(Dt);
        stepper.Step(Dt);
        // Each held step uses up one Dt: 2.5 falls to 1.5, 0.5 and then below zero, so three steps
        // are held and the fourth runs.
        camera.HitPause = 2.5f * Dt;
        double gameTime = engine.Time.TimeSinceStart;

        // ToList makes the five steps happen here. Select alone is lazy, and the counters below
        // would be read too early.
        var steps = Enumerable.Range(0, 5).Select(_ => stepper.Step(Dt)).ToList();

        Assert.Equal([FrameStep.HeldByHit, FrameStep.HeldByHit, FrameStep.HeldByHit, FrameStep.Ran, FrameStep.Ran], steps);
        Assert.Equal(3, stepper.HeldByHit);
        // Held steps count as frames too: 2 before the pause, 3 held and 2 after make 7, while
        // game time grows by only 2 Dt.
        Assert.Equal(7, stepper.Frame);
        Assert.Equal(gameTime + 2 * Dt, engine.Time.TimeSinceStart, 6);
        // Pressed on step 3, held; seen by the first frame that ran after the pause, and only by it.
        Assert.Equal([false, false, true, false], watcher.Pressed);
    }

    [Fact]
    public void An_ad_on_screen_holds_the_game_while_the_network_runs_on()
    {
        var (engine, _, watcher) = Rig();
        var network = new HouseAdNetwork();
        engine.Ads = network;
        var stepper = new FrameStepper(engine);
        stepper.Step(Dt);
        network.OpenAdInspector(_ => { });

        Assert.Equal(FrameStep.HeldByAd, stepper.Step(Dt));
        Assert.Equal(FrameStep.HeldByAd, stepper.Step(Dt));
        // Read while the ad is still open, so it can't include time from the step after closing.
        double realBefore = network.RealTime;
        network.CloseAdInspector();
        Assert.Equal(FrameStep.Ran, stepper.Step(Dt));

        Assert.Equal(2, stepper.HeldByAd);
        // One frame ran before the ad and one after it. The two held steps never reached the
        // watcher.
        Assert.Equal(2, watcher.Pressed.Count);
        Assert.True(realBefore > 0, "the network's clock stood still under its own ad");
    }

    [Theory]
    [InlineData("0 press W", false, Key.W, false)]
    [InlineData("0 hold W", false, Key.W, false)]
    [InlineData("0 press Backspace", false, Key.None, false)]
    [InlineData("0 press Escape", false, Key.Space, false)]
    // Choosing a gamepad button, a key other than Backspace or Escape is the game's.
    [InlineData("0 press W", true, Key.Space, true)]
    public void A_scripted_key_goes_into_the_binding_being_chosen_as_a_device_key_does(string line, bool gamepad, Key bound, bool gameSees)
    {
        var engine = TestEngine.Create();
        // Jump starts out bound to Space, and the capture waits for its first slot. W replaces
        // Space, Backspace empties the slot and Escape leaves it as it was.
        engine.Settings.Capture = new BindingCapture(GameAction.Jump, gamepad, 0);
        int version = engine.Settings.Version;
        // Just before the frame runs: what the game would see in it.
        InputScript.Parse(line, "t.input").Apply(engine, 0);

        var slot = engine.Settings.Current.Bindings.KeysOf(GameAction.Jump);
        // Backspace may leave no keys at all, so an empty list is read as Key.None.
        Assert.Equal(bound, slot.Count > 0 ? slot[0] : Key.None);
        // Each keyboard case ends the capture, even Escape. A gamepad capture keeps waiting, and W
        // goes to the game instead.
        Assert.Equal(gamepad, engine.Settings.Capture is not null);
        Assert.Equal(gameSees, engine.Input.IsHeld(Key.W) || engine.Input.WasPressed(Key.W));
        // The version goes up only when the binding changed, so neither Escape nor the gamepad
        // case may raise it.
        Assert.Equal(bound != Key.Space, engine.Settings.Version > version);
    }
}
