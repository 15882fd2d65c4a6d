/*
 * A click only advances the mode in the shared engine settings and marks them changed; it never
 * touches the label. OnFrame compares the settings' version and capture with the pair it last saw
 * and rewrites the label when either differs.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>The on-screen buttons' setting: a click goes automatic, shown, hidden and round again.</summary>
public class aturKontrolLayar : Behaviour
{
    public TextWidget? teks;

    protected internal override void OnPointerClick()
    {
        var settings = Engine.Settings;
        // The last arm takes Hidden and any undefined value back to Auto, which closes the cycle.
        settings.Current.OnScreenControls = settings.Current.OnScreenControls switch
        {
            OnScreenControlsMode.Auto => OnScreenControlsMode.Shown,
            OnScreenControlsMode.Shown => OnScreenControlsMode.Hidden,
            _ => OnScreenControlsMode.Auto,
        };
        settings.MarkChanged();
    }

    /// <summary>
    /// With a version counted from zero, -1 matches nothing, so the first frame fills the label.
    /// </summary>
    private int seenVersion = -1;
    private BindingCapture? seenCapture;

    protected internal override void OnFrame()
    {
        // Only a change of the settings changes what this shows.
        if (Engine.Settings.Version == seenVersion && ReferenceEquals(Engine.Settings.Capture, seenCapture)) return;
        // Recorded before the null check, so a missing label also returns early on later frames.
        seenVersion = Engine.Settings.Version;
        seenCapture = Engine.Settings.Capture;
        if (teks is null) return;
        teks.Text = Engine.Settings.Current.OnScreenControls switch
        {
            OnScreenControlsMode.Shown => "Tampil",
            OnScreenControlsMode.Hidden => "Sembunyi",
            _ => "Otomatis",
        };
    }
}
