using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The settings panel: `petunjuk` tells what to do (and names a conflict), `reset()` puts every
/// key and button back, and a binding still waiting for its key is given up when the panel closes.
/// </summary>
public class pengaturan : SettingsView
{
    public TextWidget? petunjuk;

    public void reset()
    {
        var settings = Engine.Settings;
        settings.Capture = null;
        settings.Current.Bindings.ResetToDefaults();
        settings.MarkChanged();
    }

    protected override void OnDisable()
    {
        if (Object.Scene is { } scene) scene.Engine.Settings.Capture = null;
    }

    protected override void Show(SettingsStore settings)
    {
        if (petunjuk is null) return;
        if (settings.Capture is { } c)
        {
            petunjuk.Text = c.Gamepad
                ? $"Tekan tombol gamepad untuk {KeyLabels.Action(c.Action)}. Esc: batal, Backspace: kosongkan."
                : $"Tekan tombol baru untuk {KeyLabels.Action(c.Action)}. Esc: batal, Backspace: kosongkan.";
            return;
        }
        petunjuk.Text = Conflict(settings.Current.Bindings) is { } text ? text : "Pilih kotak untuk mengganti tombolnya.";
    }

    private static string? Conflict(InputBindings bindings)
    {
        foreach (var a in GameActions.All)
        {
            foreach (var k in bindings.KeysOf(a))
                foreach (var other in bindings.KeyConflicts(a, k))
                    return $"{KeyLabels.Key(k)} dipakai untuk {KeyLabels.Action(a)} dan {KeyLabels.Action(other)}.";
            foreach (var b in bindings.ButtonsOf(a))
                foreach (var other in bindings.ButtonConflicts(a, b))
                    return $"{KeyLabels.Button(b)} dipakai untuk {KeyLabels.Action(a)} dan {KeyLabels.Action(other)}.";
        }
        return null;
    }
}
