namespace Klono.Platform;

/// <summary>Buttons of a gamepad, by where they sit, whatever the maker prints on them.</summary>
public enum PadButton
{
    DpadUp, DpadDown, DpadLeft, DpadRight, South, West, North, East, Start, Select,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, LeftStickPress, RightStickPress,
}
