using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows or hides the on-screen buttons by the player's setting: always, never, or on their own
/// (hidden once a key or a gamepad is used, back as soon as the mouse is). Hidden buttons stay
/// active, so everything that finds them by name still does.
/// </summary>
[NeedsComponent(typeof(WidgetRect))]
public class kontrolLayar : Behaviour
{
    protected override void OnFirstFrame() => Follow();

    protected override void OnFrame() => Follow();

    public static bool Shows(OnScreenControlsMode mode, InputDevice lastUsed) => mode switch
    {
        OnScreenControlsMode.Shown => true,
        OnScreenControlsMode.Hidden => false,
        _ => lastUsed == InputDevice.Pointer,
    };

    private void Follow()
    {
        var rect = Need.Component<WidgetRect>(Object);
        rect.Hidden = !Shows(Engine.Settings.Current.OnScreenControls, Input.LastUsed);
    }
}
