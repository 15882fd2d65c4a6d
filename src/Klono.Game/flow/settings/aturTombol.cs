using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// One binding slot of the settings screen: the action `aksi` ("jump", "keris", ...), the
/// keyboard or the gamepad (`gamepad`), slot `slot` (0 or 1). A click waits for the next key or
/// button, which the host puts in the slot. `teks` shows the binding, in `bentrok` when another
/// action has it too, else in `biasa`; `nama` shows the action's name.
/// </summary>
public class aturTombol : SettingsView
{
    public string aksi = "jump";
    public bool gamepad;
    public int slot;
    public TextWidget? teks;
    public TextWidget? nama;
    public Color biasa = Color.White;
    public Color bentrok = new(1f, 0.55f, 0.45f, 1f);

    protected override void OnPointerClick()
    {
        if (!GameActions.TryParse(aksi, out var action))
        {
            Log.Error($"\"{Object.Name}\": '{aksi}' is not an action");
            return;
        }
        Engine.Settings.Capture = new BindingCapture(action, gamepad, slot);
    }

    protected override void Show(SettingsStore settings)
    {
        if (!GameActions.TryParse(aksi, out var action)) return;
        var bindings = settings.Current.Bindings;
        if (nama is not null) nama.Text = KeyLabels.Action(action);
        if (teks is null) return;

        if (settings.Capture is { } c && c.Action == action && c.Gamepad == gamepad && c.Slot == slot)
        {
            teks.Text = KeyLabels.Waiting;
            teks.Color = biasa;
            return;
        }
        bool conflict;
        if (gamepad)
        {
            var buttons = bindings.ButtonsOf(action);
            teks.Text = slot < buttons.Count ? KeyLabels.Button(buttons[slot]) : KeyLabels.Empty;
            conflict = slot < buttons.Count && bindings.ButtonConflicts(action, buttons[slot]).Any();
        }
        else
        {
            var keys = bindings.KeysOf(action);
            teks.Text = slot < keys.Count ? KeyLabels.Key(keys[slot]) : KeyLabels.Empty;
            conflict = slot < keys.Count && bindings.KeyConflicts(action, keys[slot]).Any();
        }
        teks.Color = conflict ? bentrok : biasa;
    }
}
