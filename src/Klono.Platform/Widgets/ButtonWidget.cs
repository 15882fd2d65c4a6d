namespace Klono.Platform;

/// <summary>The shape of the ring the host draws round a button reached by keyboard, gamepad or mouse.</summary>
public enum FocusRing
{
    /// <summary>Round around a square picture (the game's round buttons), else a frame.</summary>
    Auto,
    Round,
    Square,
}

/// <summary>
/// A pressable widget. A click (press and release on it) calls <see cref="OnClick"/> while it is
/// interactable; its image on the same object is tinted by its state.
/// </summary>
public sealed class ButtonWidget : Behaviour, IPointerHandler
{
    public bool Interactable { get; set; } = true;
    public EventList OnClick { get; set; } = new();
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The focus and hover ring's shape; a designer sets it where the picture's shape misleads.</summary>
    public FocusRing Ring { get; set; } = FocusRing.Auto;

    /// <summary>Held down right now (the press began here and has not ended).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint the host multiplies into the button's image.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    protected internal override void OnPointerDown() => IsPressed = true;
    protected internal override void OnPointerUp() => IsPressed = false;

    protected internal override void OnPointerClick()
    {
        if (Interactable) OnClick.Invoke(Log);
    }

    protected internal override void OnDisable() => IsPressed = false;
}
