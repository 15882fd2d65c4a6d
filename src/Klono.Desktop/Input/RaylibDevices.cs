/*
 * Answers the per-frame input questions by polling raylib and translating its codes into the
 * engine's own. The list methods append to the caller's list and never clear it. Two things
 * outlive a call: the button sets lent out with each pad state, and the last mouse state, which is
 * used only when button events can't be heard.
 */
using System.Numerics;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Input;

/// <summary>The window's keyboard, mouse and gamepads through raylib.</summary>
public sealed class RaylibDevices : IInputDevices
{
    // raylib reads at most four gamepads.
    private const int MaxPads = 4;

    /// <summary>
    /// One set per pad slot, refilled in place, so a PadState from an earlier call shows the new
    /// buttons after the next Pads call. Needs MaxPads entries.
    /// </summary>
    private readonly HashSet<PadButton>[] padButtons = [new(), new(), new(), new()];
    private bool mouseWasDown;

    public void KeysDown(List<Key> into)
    {
        foreach (var (key, raylibKey) in KeyNames.All)
            if (Raylib.IsKeyDown(raylibKey)) into.Add(key);
    }

    public void KeysPressed(List<Key> into)
    {
        // Each call takes one key off raylib's queue and 0 means it is empty, so the loop drains
        // it and finds keys already released again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyNames.FromRaylib((KeyboardKey)code);
            if (key != Key.None) into.Add(key);
        }
    }

    public void Pads(List<PadState> into)
    {
        for (int pad = 0; pad < MaxPads; pad++)
        {
            // Empty slots are skipped, so a position in the list is not the pad's number.
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            var buttons = padButtons[pad];
            buttons.Clear();
            foreach (var (button, raylibButton) in RaylibButtons)
                if (Raylib.IsGamepadButtonDown(pad, raylibButton)) buttons.Add(button);
            into.Add(new PadState(buttons, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        }
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();

    /// <summary>
    /// Never below 1, so a position can be divided by the size.
    /// </summary>
    public (int Width, int Height) WindowSize => (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    public float Wheel => Raylib.GetMouseWheelMove();

    public void MouseChanges(List<MouseChange> into)
    {
        // Button events seen by the window itself, when they can be heard; else the state now.
        if (MouseButtonEvents.Drain(into)) return;
        // Only a difference from the previous call counts: up, down, down, up gives two changes, a
        // press and a release.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != mouseWasDown) into.Add(new MouseChange(down));
        mouseWasDown = down;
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
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2),
        (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.LeftStickPress, GamepadButton.LeftThumb),
        (PadButton.RightStickPress, GamepadButton.RightThumb),
    ];
}
