using System.Numerics;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Input;

/// <summary>
/// Feeds the engine from the keyboard, the mouse and the first gamepad, once before each frame.
/// Keys and gamepad buttons merge into one set of held keys; a key pressed and released between
/// two frames still counts as pressed. A mouse press goes to the topmost widget under it, else
/// to the collider under it as the main camera shows the world.
/// </summary>
public sealed class DeviceInput
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> tappedThisFrame = new();
    private bool mouseWasDown;

    public void Feed(Engine engine, int renderWidth, int renderHeight)
    {
        var input = engine.Input;

        // Every key pressed since last frame, even if it is already up again.
        tappedThisFrame.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyNames.FromRaylib((KeyboardKey)code);
            if (key != Key.None) tappedThisFrame.Add(key);
        }

        var pad = PadHeld();
        foreach (var (key, raylibKey) in KeyNames.All)
        {
            bool down = Raylib.IsKeyDown(raylibKey) || pad.Contains(key);
            bool was = held.Contains(key);
            if (down && !was)
            {
                input.KeyDown(key);
                held.Add(key);
            }
            else if (!down && was)
            {
                input.KeyUp(key);
                held.Remove(key);
            }
            else if (!down && tappedThisFrame.Contains(key))
            {
                input.KeyTap(key);
            }
        }

        FeedPointer(engine, renderWidth, renderHeight);
    }

    private static HashSet<Key> PadHeld()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return [];
        var buttons = new HashSet<PadButton>();
        foreach (var (button, raylibButton) in RaylibButtons)
            if (Raylib.IsGamepadButtonDown(pad, raylibButton)) buttons.Add(button);
        var state = new PadState(buttons, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        return GamepadMap.KeysHeld(state);
    }

    // raylib names buttons by where they sit: the right face's bottom one is south (A, cross).
    private static readonly (PadButton, GamepadButton)[] RaylibButtons =
    [
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
    ];

    private void FeedPointer(Engine engine, int renderWidth, int renderHeight)
    {
        // Mouse coordinates are in window points; drawing is in render pixels.
        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var pos = new Vector2(mouse.X * renderWidth / sw, mouse.Y * renderHeight / sh);
        engine.Input.PointerPosition = pos;

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();
        if (down == mouseWasDown && wheel == 0) return;

        var layout = WidgetLayout.Compute(engine.Scene, renderWidth, renderHeight);
        if (wheel != 0 && layout.ScrollViewAt(pos) is { } view) layout.Scroll(view, wheel);
        if (down == mouseWasDown) return;
        mouseWasDown = down;

        var (target, kind) = PointerPicking.Pick(engine.Scene, layout, pos, renderWidth, renderHeight);
        if (down) engine.Input.PointerDown(target, kind, pos);
        else engine.Input.PointerUp(target, kind, pos);
    }

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll(Engine engine)
    {
        engine.Input.ReleaseAll();
        held.Clear();
    }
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
