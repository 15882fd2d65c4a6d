using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Input;

/// <summary>
/// Feeds the engine from the keyboard, the mouse and every connected gamepad, once before each
/// frame. Physical keys and buttons become the game's keys through the player's bindings and merge
/// into one set of held keys; a key pressed and released between two frames still counts as
/// pressed, and so does a mouse click. A mouse press goes to the topmost widget under it, else to
/// the collider under it as the main camera shows the world. In a menu (no hero at play) the
/// arrows, Tab, Enter and Space walk and press the buttons instead of reaching the game.
/// </summary>
public sealed class DeviceInput
{
    /// <summary>The hero and the level's pause button: while both are there and time runs, keys play.</summary>
    public const string HeroName = "Player";
    public const string PauseButtonName = "pause button";
    /// <summary>The level's hint view hides the pause button; Escape closes the view instead.</summary>
    public const string CloseHintButtonName = "close hint button";

    /// <summary>What Escape (or a gamepad's select) presses in a menu: the topmost of these that a click could reach.</summary>
    public static readonly IReadOnlyList<string> BackButtonNames =
        ["close button", "resume button", "no button", "close credits", "close book", "close account", "close", "back button"];

    /// <summary>How far the mouse must move (window points) before it counts as being used.</summary>
    private const float MouseMoveThreshold = 4f;

    private readonly IInputDevices devices;
    private readonly HashSet<Key> engineHeld = new();
    private readonly HashSet<Key> wanted = new();
    private HashSet<Key> wantedBefore = new();
    private HashSet<Key> heldNow = new();
    private readonly List<Key> physicalDown = new();
    private readonly List<Key> physicalPressed = new();
    private readonly HashSet<Key> physicalWasDown = new();
    private readonly List<PadState> pads = new();
    private readonly HashSet<PadButton> padDown = new();
    private readonly HashSet<PadButton> padWasDown = new();
    private readonly HashSet<Key> swallowedKeys = new();
    private readonly HashSet<PadButton> swallowedButtons = new();
    private readonly List<Key> tapped = new();
    private readonly HashSet<Key> menuKeysPressed = new();
    private readonly List<MouseChange> mouseChanges = new();
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private Vector2 lastHover = new(float.NaN, float.NaN);
    private bool padStickWasLeaning;

    public DeviceInput(IInputDevices? devices = null) => this.devices = devices ?? new RaylibDevices();

    /// <summary>Called with every event fed to the engine (frame-exact), for recording a session.</summary>
    public IInputListener? Listener { get; set; }

    public void Feed(Engine engine, int renderWidth, int renderHeight)
    {
        var input = engine.Input;
        var settings = engine.Settings;

        bool stickLeaning = ReadDevices();
        NoteDeviceInUse(input, stickLeaning);
        if (settings.Capture is { } capture) Capture(settings, capture);
        Bind(settings.Current.Bindings);
        ForgetReleased();
        WidgetLayout? layout = null;
        RouteMenuKeys(engine, ref layout, renderWidth, renderHeight);
        SendKeys(input);

        physicalWasDown.Clear();
        foreach (var k in physicalDown) physicalWasDown.Add(k);
        padWasDown.Clear();
        foreach (var b in padDown) padWasDown.Add(b);

        FeedPointer(engine, ref layout, renderWidth, renderHeight);
    }

    /// <summary>The keys and pads as they are now; true when a pad's stick leans past the dead zone.</summary>
    private bool ReadDevices()
    {
        physicalDown.Clear();
        physicalPressed.Clear();
        pads.Clear();
        devices.KeysDown(physicalDown);
        devices.KeysPressed(physicalPressed);
        devices.Pads(pads);
        padDown.Clear();
        bool stickLeaning = false;
        foreach (var pad in pads)
        {
            foreach (var b in pad.Buttons) padDown.Add(b);
            stickLeaning |= MathF.Abs(pad.StickX) >= GamepadMap.DeadZone || MathF.Abs(pad.StickY) >= GamepadMap.DeadZone;
        }
        return stickLeaning;
    }

    /// <summary>Which device the player is on, for the on-screen buttons.</summary>
    private void NoteDeviceInUse(InputState input, bool stickLeaning)
    {
        foreach (var k in physicalDown)
            if (!physicalWasDown.Contains(k)) input.LastUsed = InputDevice.Keyboard;
        if (physicalPressed.Count > 0) input.LastUsed = InputDevice.Keyboard;
        foreach (var b in padDown)
            if (!padWasDown.Contains(b)) input.LastUsed = InputDevice.Gamepad;
        if (stickLeaning && !padStickWasLeaning) input.LastUsed = InputDevice.Gamepad;
        padStickWasLeaning = stickLeaning;
    }

    /// <summary>What the bindings make of the devices: the game's keys held, and those pressed and let go between frames.</summary>
    private void Bind(InputBindings bindings)
    {
        wanted.Clear();
        foreach (var k in physicalDown)
            if (!swallowedKeys.Contains(k)) bindings.GameKeysOfKey(k, wanted);
        foreach (var pad in pads)
        {
            foreach (var b in pad.Buttons)
                if (!swallowedButtons.Contains(b)) bindings.GameKeysOfButton(b, wanted);
            GamepadMap.AddKeysHeld(new PadState(EmptyButtons, pad.StickX, pad.StickY), bindings, wanted);
        }
        tapped.Clear();
        foreach (var k in physicalPressed)
            if (!physicalDown.Contains(k) && !swallowedKeys.Contains(k)) bindings.GameKeysOfKey(k, tapped);
    }

    /// <summary>In a menu the walking keys walk the buttons; the game does not see them. Escape goes back.</summary>
    private void RouteMenuKeys(Engine engine, ref WidgetLayout? layout, int renderWidth, int renderHeight)
    {
        var input = engine.Input;
        bool escape = (wanted.Contains(Key.Escape) && !engineHeld.Contains(Key.Escape)) || tapped.Contains(Key.Escape);
        // Only a key that could walk a menu makes it worth looking whether this is one.
        bool menuKey = escape || physicalPressed.Contains(Key.Tab) || tapped.Exists(IsMenuKey) || repeating != Key.None;
        foreach (var k in wanted) menuKey |= IsMenuKey(k) && !engineHeld.Contains(k) && !wantedBefore.Contains(k);
        bool menu = menuKey && IsMenu(engine, ref layout, renderWidth, renderHeight);
        heldNow.Clear();
        foreach (var k in wanted) heldNow.Add(k);
        if (escape) Back(engine, Layout(engine, ref layout, renderWidth, renderHeight), menu);
        if (menu)
        {
            menuKeysPressed.Clear();
            // A key held down walks one step, then after a moment steps on at a steady pace.
            foreach (var k in wanted)
                if (!engineHeld.Contains(k) && !wantedBefore.Contains(k) && IsMenuKey(k)) menuKeysPressed.Add(k);
            if (Repeats(engine.Time.UnscaledDeltaTime) is { } again) menuKeysPressed.Add(again);
            foreach (var k in tapped)
                if (IsMenuKey(k)) menuKeysPressed.Add(k);
            foreach (var k in physicalPressed)
                if (k == Key.Tab) menuKeysPressed.Add(Key.Tab);
            wanted.RemoveWhere(k => IsMenuKey(k) && !engineHeld.Contains(k));
            tapped.RemoveAll(IsMenuKey);
            if (menuKeysPressed.Count > 0) WalkMenu(engine, layout!, physicalDown.Contains(Key.LeftShift) || physicalDown.Contains(Key.RightShift));
        }
        else if (menuKey) input.Focused = null;
        if (!menu) repeating = Key.None;
        (wantedBefore, heldNow) = (heldNow, wantedBefore);
        if (input.Focused is { } f && (f.IsDestroyed || !f.ActiveInHierarchy)) input.Focused = null;
    }

    /// <summary>The game's keys that went down, came up or were tapped since the last frame, to the engine and any listener.</summary>
    private void SendKeys(InputState input)
    {
        foreach (var k in wanted)
        {
            if (engineHeld.Contains(k)) continue;
            input.KeyDown(k);
            engineHeld.Add(k);
            Listener?.KeyDown(k);
        }
        foreach (var k in KeysToRelease())
        {
            input.KeyUp(k);
            engineHeld.Remove(k);
            Listener?.KeyUp(k);
        }
        foreach (var k in tapped)
        {
            if (engineHeld.Contains(k)) continue;
            input.KeyTap(k);
            Listener?.KeyTap(k);
        }
    }

    private static readonly IReadOnlySet<PadButton> EmptyButtons = new HashSet<PadButton>();

    private readonly List<Key> scratchKeys = new();
    private readonly List<PadButton> scratchButtons = new();

    /// <summary>A key or button that chose a binding is ignored until it is let go.</summary>
    private void ForgetReleased()
    {
        scratchKeys.Clear();
        foreach (var k in swallowedKeys)
            if (!physicalDown.Contains(k)) scratchKeys.Add(k);
        foreach (var k in scratchKeys) swallowedKeys.Remove(k);
        scratchButtons.Clear();
        foreach (var b in swallowedButtons)
            if (!padDown.Contains(b)) scratchButtons.Add(b);
        foreach (var b in scratchButtons) swallowedButtons.Remove(b);
    }

    private readonly List<Key> releasing = new();

    private List<Key> KeysToRelease()
    {
        releasing.Clear();
        foreach (var k in engineHeld)
            if (!wanted.Contains(k)) releasing.Add(k);
        return releasing;
    }

    /// <summary>How long an arrow is held in a menu before it repeats, and how often it then does.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private Key repeating;
    private float repeatClock;

    /// <summary>The arrow to step again this frame, if one is held long enough.</summary>
    private Key? Repeats(float dt)
    {
        Key held = Key.None;
        foreach (var k in heldNow)
            if (k is Key.Up or Key.Down or Key.Left or Key.Right && !engineHeld.Contains(k)) held = k;
        if (held != repeating)
        {
            repeating = held;
            repeatClock = -RepeatDelay;
            return null;
        }
        if (held == Key.None) return null;
        repeatClock += dt;
        if (repeatClock < RepeatEvery) return null;
        repeatClock -= RepeatEvery;
        return held;
    }

    private static bool IsMenuKey(Key k) => k is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter or Key.Space or Key.Tab;

    /// <summary>A menu is any screen without a hero at play: no hero, time stopped, or the pause button covered by a panel.</summary>
    private static bool IsMenu(Engine engine, ref WidgetLayout? layout, int width, int height)
    {
        var scene = engine.Scene;
        if (scene.Find(HeroName) is null || engine.Time.TimeScale == 0f) return Layout(engine, ref layout, width, height) is not null;
        var pause = scene.Find(PauseButtonName);
        if (pause is null) return false;
        var l = Layout(engine, ref layout, width, height);
        var node = l.Find(pause);
        if (node is null) return false;
        return l.HitTest(node.Rect.Center) is not { } hit || !IsWithin(hit, pause);
    }

    private static WidgetLayout Layout(Engine engine, ref WidgetLayout? layout, int width, int height) =>
        layout ??= WidgetLayout.Compute(engine.Scene, width, height);

    private void WalkMenu(Engine engine, WidgetLayout layout, bool shift)
    {
        var input = engine.Input;
        var buttons = MenuFocus.Reachable(layout);
        var focused = input.Focused;
        bool had = focused is not null && buttons.Exists(b => ReferenceEquals(b.Button, focused));
        foreach (var k in menuKeysPressed)
        {
            if (k is Key.Enter or Key.Space)
            {
                // With nothing reached yet, the first press shows where the focus starts.
                if (!had)
                {
                    focused = MenuFocus.Move(null, FocusMove.None, buttons);
                    had = focused is not null;
                    continue;
                }
                var entry = buttons.Find(b => ReferenceEquals(b.Button, focused));
                MenuFocus.Press(input, entry.Button, entry.Rect);
                Listener?.Click(entry.Button);
                continue;
            }
            var move = k switch
            {
                Key.Up => FocusMove.Up,
                Key.Down => FocusMove.Down,
                Key.Left => FocusMove.Left,
                Key.Right => FocusMove.Right,
                _ => shift ? FocusMove.Previous : FocusMove.Next,
            };
            // The first step only shows where the focus is.
            focused = MenuFocus.Move(had ? focused : null, had ? move : FocusMove.None, buttons);
            had = focused is not null;
        }
        input.Focused = focused;
    }

    /// <summary>Escape pauses a level at play, and in a menu closes the panel or goes back, as its button would.</summary>
    private void Back(Engine engine, WidgetLayout layout, bool menu)
    {
        (SceneObject Button, ScreenRect Rect)? best = null;
        int bestOrder = -1;
        foreach (var (button, rect) in MenuFocus.Reachable(layout))
        {
            bool wanted = menu ? BackButtonNames.Contains(button.Name) : button.Name is PauseButtonName or CloseHintButtonName;
            // The topmost panel's button: the layout lists what is drawn last, last.
            int order = layout.Find(button)?.Order ?? 0;
            if (!wanted || order < bestOrder) continue;
            best = (button, rect);
            bestOrder = order;
        }
        if (best is not { } b) return;
        MenuFocus.Press(engine.Input, b.Button, b.Rect);
        Listener?.Click(b.Button);
    }

    /// <summary>The next key or gamepad button pressed goes into the binding being chosen; Escape keeps the old one.</summary>
    private void Capture(SettingsStore settings, BindingCapture capture)
    {
        Key key = Key.None;
        foreach (var k in physicalPressed) { key = k; break; }
        if (key == Key.None)
            foreach (var k in physicalDown)
                if (!physicalWasDown.Contains(k)) { key = k; break; }
        if (capture.Gamepad && key != Key.Escape)
            foreach (var b in padDown)
            {
                if (padWasDown.Contains(b)) continue;
                swallowedButtons.Add(b);
                settings.Current.Bindings.BindButton(capture.Action, capture.Slot, b);
                settings.Capture = null;
                settings.MarkChanged();
                return;
            }
        if (!settings.TakeCapturedKey(key)) return;
        swallowedKeys.Add(key);
        // A recording presses the same key, so its replay rebinds the same slot.
        Listener?.KeyTap(key);
    }

    private void FeedPointer(Engine engine, ref WidgetLayout? layout, int renderWidth, int renderHeight)
    {
        var input = engine.Input;
        // Mouse coordinates are in window points; drawing is in render pixels.
        var mouse = devices.MousePosition;
        var (sw, sh) = devices.WindowSize;
        var pos = new Vector2(mouse.X * renderWidth / sw, mouse.Y * renderHeight / sh);
        input.PointerPosition = pos;
        bool moved = !float.IsNaN(lastMouse.X) && Vector2.Distance(mouse, lastMouse) >= MouseMoveThreshold;
        bool stirred = mouse != lastHover;
        lastHover = mouse;
        if (float.IsNaN(lastMouse.X) || moved) lastMouse = mouse;

        mouseChanges.Clear();
        devices.MouseChanges(mouseChanges);
        float wheel = devices.Wheel;
        // A click gives up a binding being chosen (a click on another slot starts that one instead).
        if (mouseChanges.Count > 0 && engine.Settings.Capture is not null)
        {
            engine.Settings.Capture = null;
        }
        if (moved || mouseChanges.Count > 0 || wheel != 0)
        {
            input.LastUsed = InputDevice.Pointer;
            input.Focused = null;
        }

        if (input.LastUsed != InputDevice.Pointer) input.Hovered = null;
        else if (stirred || mouseChanges.Count > 0 || input.Hovered is { ActiveInHierarchy: false })
        {
            var l = Layout(engine, ref layout, renderWidth, renderHeight);
            input.Hovered = l.HitTest(pos) is { } hit ? ButtonOf(hit) : null;
        }

        if (mouseChanges.Count == 0 && wheel == 0) return;
        var lay = Layout(engine, ref layout, renderWidth, renderHeight);
        if (wheel != 0 && lay.ScrollViewAt(pos) is { } view) lay.Scroll(view, wheel);
        foreach (var change in mouseChanges)
        {
            if (change.Down == input.PointerHeld) continue;
            var (target, kind) = PointerPicking.Pick(engine.Scene, lay, pos, renderWidth, renderHeight);
            if (change.Down) input.PointerDown(target, kind, pos);
            else input.PointerUp(target, kind, pos);
            Listener?.Pointer(change.Down, target);
        }
    }

    private static SceneObject? ButtonOf(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<ButtonWidget>() is { IsActiveAndEnabled: true, Interactable: true }) return t.Object;
        return null;
    }

    private static bool IsWithin(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, target)) return true;
        return false;
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll(Engine engine)
    {
        // Only what the devices hold: an input file's held keys are the file's to let go.
        foreach (var k in engineHeld)
        {
            Listener?.KeyUp(k);
            engine.Input.KeyUp(k);
        }
        engineHeld.Clear();
    }
}

/// <summary>Hears what the devices gave the engine, in order, for the frame about to run.</summary>
public interface IInputListener
{
    void KeyDown(Key key);
    void KeyUp(Key key);
    void KeyTap(Key key);
    void Pointer(bool down, SceneObject? target);
    void Click(SceneObject button);
}

/// <summary>What a press at a screen point lands on: the topmost widget, else a collider through the main camera.</summary>
public static class PointerPicking
{
    public static (SceneObject? Target, PointerTargetKind Kind) Pick(Scene scene, WidgetLayout layout, Vector2 screen, int width, int height)
    {
        if (layout.HitTest(screen) is { } widget) return (widget, PointerTargetKind.Widget);
        if (GameCamera.Main(scene) is { } camera)
        {
            var world = camera.ScreenToWorld(screen, width, height);
            // Of the colliders under the point, the one whose picture is drawn on top wins.
            Collider? best = null;
            (int Layer, int Order) bestKey = default;
            foreach (var collider in scene.FindAll<Collider>())
            {
                if (!collider.Enabled || !collider.OverlapPoint(world)) continue;
                var picture = collider.Object.GetComponentInChildren<SpriteRenderer>();
                var key = picture is null ? (-1, 0) : (SortingLayers.IndexOf(picture.SortingLayer), picture.OrderInLayer);
                if (best is null || key.CompareTo(bestKey) >= 0)
                {
                    best = collider;
                    bestKey = key;
                }
            }
            if (best is not null) return (best.Object, PointerTargetKind.Collider);
        }
        return (null, PointerTargetKind.Collider);
    }
}
