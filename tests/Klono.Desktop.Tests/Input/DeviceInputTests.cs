/*
 * Drives device input through whole scenes: tests set held keys, taps, mouse changes and pads on
 * the fake devices, and HeadlessGame.Frame feeds them to the engine before running one 1/60 s
 * step. Where a test calls Input.Feed alone, it looks at the input state before the engine's frame
 * runs. Taps and mouse changes are emptied once read, while held keys and connected pads stay
 * until the test removes them. The class belongs to the hero collection, which does not run in
 * parallel, because heroes share a checkpoint across the process.
 */
using Klono.Desktop.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Input;

[Collection(HeroCollection.Name)]
public class DeviceInputTests
{
    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click()
    {
        using var game = new HeadlessGame("demo core");
        // The pointer rests on the button for a frame before the press, so the object is first
        // seen to be there.
        game.Devices.MousePosition = game.CentreOf("hide button");
        game.Frame();
        Assert.NotNull(game.Engine.Scene.Find("Macan Kiri"));

        // Both changes arrive in one feed, so reading only the final button state would show
        // nothing: up before, up after.
        game.Devices.Mouse.AddRange([new MouseChange(true), new MouseChange(false)]);
        game.Frame();

        Assert.Null(game.Engine.Scene.Find("Macan Kiri"));
        Assert.False(game.Engine.Input.PointerHeld);
    }

    [Fact]
    public void Every_connected_gamepad_is_read_and_one_unplugged_lets_go()
    {
        using var game = new HeadlessGame("misi 1.1");
        var idle = new PadState(new HashSet<PadButton>(), 0, 0);
        // The pad in use comes second, after an idle one, so reading only the first pad would
        // fail. Its stick at -0.9 is past the dead zone and gives Left; South gives Space.
        game.Devices.Connected.AddRange([idle, new PadState(new HashSet<PadButton> { PadButton.South }, -0.9f, 0)]);
        game.Input.Feed(game.Engine, HeadlessGame.Width, HeadlessGame.Height);

        Assert.True(game.Engine.Input.IsHeld(Key.Space));
        Assert.True(game.Engine.Input.IsHeld(Key.Left));
        Assert.Equal(InputDevice.Gamepad, game.Engine.Input.LastUsed);
        game.Engine.Frame(Simulation.FrameTime);

        // Only the pad that held the keys goes. The idle one stays connected, and Space must still
        // be reported as released rather than stay held.
        game.Devices.Connected.RemoveAt(1);
        game.Input.Feed(game.Engine, HeadlessGame.Width, HeadlessGame.Height);
        Assert.False(game.Engine.Input.IsHeld(Key.Space));
        Assert.True(game.Engine.Input.WasReleased(Key.Space));
    }

    [Fact]
    public void Jump_moved_to_W_jumps_the_hero_on_W_and_no_longer_on_Space()
    {
        using var game = new HeadlessGame("misi 1.1");
        // Slot 0 is overwritten, so W takes the place of Space instead of being added beside it.
        game.Engine.Settings.Current.Bindings.BindKey(GameAction.Jump, 0, Key.W);
        var body = game.Find("Player").GetComponent<Body>()!;
        // A second and a half for the hero to come to rest, so that the vertical speed read below
        // comes from a jump and not from the start of the level.
        game.Frame(90);

        game.Devices.Tap(Key.Space);
        game.Frame();
        Assert.True(body.Velocity.Y < 1f, $"Space still jumps ({body.Velocity.Y})");

        game.Frame(30);
        game.Devices.Tap(Key.W);
        game.Frame();
        Assert.True(body.Velocity.Y > 1f, $"W does not jump ({body.Velocity.Y})");
    }

    [Fact]
    public void A_binding_being_chosen_takes_the_next_key_and_only_that_key()
    {
        using var game = new HeadlessGame("demo core");
        var settings = game.Engine.Settings;
        // The false asks for a key rather than a gamepad button, and 1 is the second slot. That is
        // why A stays in slot 0 and the result is A, J.
        settings.Capture = new BindingCapture(GameAction.Keris, false, 1);
        int version = settings.Version;

        game.Devices.Down.Add(Key.J);
        game.Input.Feed(game.Engine, HeadlessGame.Width, HeadlessGame.Height);

        Assert.Null(settings.Capture);
        Assert.Equal([Key.A, Key.J], settings.Current.Bindings.KeysOf(GameAction.Keris));
        // The version must go up when a key is captured, so code that compares versions can see
        // the change.
        Assert.True(settings.Version > version);
        // The press that chose the key does not also attack.
        Assert.False(game.Engine.Input.IsHeld(Key.A));
        game.Engine.Frame(Simulation.FrameTime);

        // Escape gives up a choice and keeps what was there.
        settings.Capture = new BindingCapture(GameAction.Keris, false, 0);
        // J is still in Down here. The choice must wait for a new press, or the held J would land
        // in slot 0 before Escape is looked at.
        game.Devices.Tap(Key.Escape);
        game.Frame();
        Assert.Null(settings.Capture);
        Assert.Equal([Key.A, Key.J], settings.Current.Bindings.KeysOf(GameAction.Keris));
        // The Escape that ended the choice is used up by it and does not reach the game as well.
        Assert.False(game.Engine.Input.WasPressed(Key.Escape));
    }

    [Fact]
    public void A_gamepad_binding_takes_the_next_button_and_that_button_then_does_the_action()
    {
        using var game = new HeadlessGame("misi 1.1");
        var settings = game.Engine.Settings;
        settings.Capture = new BindingCapture(GameAction.Jump, true, 0);
        var shoulder = new PadState(new HashSet<PadButton> { PadButton.RightShoulder }, 0, 0);
        game.Devices.Connected.Add(shoulder);
        game.Frame();

        Assert.Null(settings.Capture);
        Assert.Equal([PadButton.RightShoulder], settings.Current.Bindings.ButtonsOf(GameAction.Jump));
        // Jump is bound to the shoulder button by now, yet the press that chose it must not also
        // jump.
        Assert.False(game.Engine.Input.IsHeld(Key.Space));

        // A frame with no pad lets the button go. Without it the shoulder would count as still
        // held, and WasPressed needs a fresh press.
        game.Devices.Connected.Clear();
        game.Frame();
        game.Devices.Connected.Add(shoulder);
        game.Input.Feed(game.Engine, HeadlessGame.Width, HeadlessGame.Height);
        Assert.True(game.Engine.Input.WasPressed(Key.Space));
    }

    [Fact]
    public void The_menu_is_walked_and_pressed_without_a_mouse()
    {
        using var game = new HeadlessGame("menu");
        game.Frame();
        var panel = game.Engine.Scene.FindByPath("/Canvas/settings panel")!;
        Assert.False(panel.ActiveSelf);

        game.Devices.Tap(Key.Tab);
        game.Frame();
        Assert.NotNull(game.Engine.Input.Focused);

        // Tab goes round every reachable button; one of them is the settings button.
        for (int i = 0; i < 30 && game.Engine.Input.Focused?.Name != "settings button"; i++)
        {
            game.Devices.Tap(Key.Tab);
            game.Frame();
        }
        Assert.Equal("settings button", game.Engine.Input.Focused?.Name);
        game.Devices.Tap(Key.Enter);
        game.Frame(2);
        Assert.True(panel.ActiveSelf);

        // The panel covers the menu: the arrows now walk its own buttons only, a step a press.
        game.Devices.Down.Add(Key.Down);
        game.Frame();
        // The first frame of the hold has already moved the focus once; this is the button it
        // landed on. Five more frames, about 0.08 s, must not move it again.
        var focused = game.Engine.Input.Focused;
        game.Frame(5);
        Assert.Same(focused, game.Engine.Input.Focused);
        // Held on, it steps again after a moment.
        game.Frame(40);
        Assert.NotSame(focused, game.Engine.Input.Focused);
        game.Devices.Down.Remove(Key.Down);
        game.Frame();
        // Looks at the button reached by the first step, not the one the repeat moved to.
        Assert.NotNull(focused);
        Assert.True(IsWithin(focused!, panel), $"{focused!.Name} ({focused.Transform.Parent?.Object.Name}) is not on the settings panel");
    }

    [Fact]
    public void The_on_screen_buttons_hide_for_the_keys_and_come_back_for_the_mouse()
    {
        using var game = new HeadlessGame("misi 1.1");
        var control = game.Find("Control").GetComponent<WidgetRect>()!;
        var settings = game.Engine.Settings.Current;

        game.Devices.Tap(Key.Right);
        game.Frame();
        Assert.True(control.Hidden);
        // A hidden parent takes its children out of the layout, so the jump button has no
        // rectangle to click.
        Assert.Null(WidgetLayout.RectOf(game.Find("jump button"), HeadlessGame.Width, HeadlessGame.Height));

        // Moving the pointer is enough to bring the buttons back; no click is needed.
        game.Devices.MousePosition = new System.Numerics.Vector2(400, 300);
        game.Frame();
        Assert.False(control.Hidden);
        game.Devices.Connected.Add(new PadState(new HashSet<PadButton> { PadButton.West }, 0, 0));
        game.Frame();
        Assert.True(control.Hidden);

        // An explicit mode beats the last device used: Shown wins although the gamepad button is
        // still held, and Hidden wins although the mouse has just moved.
        settings.OnScreenControls = OnScreenControlsMode.Shown;
        game.Frame();
        Assert.False(control.Hidden);
        settings.OnScreenControls = OnScreenControlsMode.Hidden;
        game.Devices.MousePosition = new System.Numerics.Vector2(900, 700);
        game.Frame();
        Assert.True(control.Hidden);
        // Hidden, the buttons are still found by name.
        Assert.NotNull(game.Engine.Scene.Find("left button"));
    }

    [Fact]
    public void Escape_pauses_the_level_then_closes_the_settings_then_resumes()
    {
        using var game = new HeadlessGame("misi 1.1");
        game.Frame(5);
        var pause = game.Engine.Scene.FindByPath("/Canvas/pause/pause panel")!;

        game.Devices.Tap(Key.Escape);
        game.Frame(2);
        Assert.True(pause.ActiveSelf);
        // Time stands still while paused, so the clicks and keys that follow must work at a time
        // scale of 0.
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // The position can only be asked for once the pause panel is open, as CentreOf throws for
        // a widget that is not laid out.
        game.Devices.MousePosition = game.CentreOf("settings button");
        game.Devices.Mouse.AddRange([new MouseChange(true), new MouseChange(false)]);
        game.Frame(2);
        var settings = game.Engine.Scene.FindByPath("/Canvas/pause/pause panel/settings panel")!;
        Assert.True(settings.ActiveSelf);

        // One Escape closes one panel, the topmost: the settings go and the pause stays. The next
        // Escape closes the pause and sets time running again.
        game.Devices.Tap(Key.Escape);
        game.Frame(2);
        Assert.False(settings.ActiveSelf);
        Assert.True(pause.ActiveSelf);

        game.Devices.Tap(Key.Escape);
        game.Frame(2);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    /// <summary>Every panel with a close button of its own closes on Escape, as a click on that button would.</summary>
    [Theory]
    [InlineData("menu", "book button", "/Canvas/buku")]
    [InlineData("menu", "akun button", "/Canvas/akun")]
    [InlineData("menu", "credits button", "/Canvas/kredit")]
    [InlineData("menu", "settings button", "/Canvas/settings panel")]
    [InlineData("misi 1.1", "hint button", "/Canvas/hint/hint view")]
    public void Escape_closes_the_panel_on_top(string scene, string opener, string panelPath)
    {
        using var game = new HeadlessGame(scene);
        game.Frame(5);
        game.Devices.MousePosition = game.CentreOf(opener);
        game.Devices.Mouse.AddRange([new MouseChange(true), new MouseChange(false)]);
        game.Frame(2);
        var panel = game.Engine.Scene.FindByPath(panelPath)!;
        Assert.True(panel.ActiveInHierarchy);

        game.Devices.Tap(Key.Escape);
        game.Frame(2);

        Assert.False(panel.ActiveInHierarchy);
        // Escape must close the panel without also leaving the scene.
        Assert.Equal(scene, game.Engine.SceneName);
    }

    /// <summary>
    /// Climbs from the object through its parents by reference, since names can repeat. The root
    /// counts as within itself.
    /// </summary>
    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, root)) return true;
        return false;
    }
}
