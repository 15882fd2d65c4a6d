using Klono.Platform;

namespace Klono.Game;

/// <summary>The fullscreen switch of the settings screen; `teks` says what the screen is now.</summary>
public class aturLayar : Behaviour
{
    public TextWidget? teks;

    protected internal override void OnPointerClick()
    {
        var settings = Engine.Settings;
        settings.Current.Fullscreen = !settings.Current.Fullscreen;
        settings.MarkChanged();
    }

    private int seenVersion = -1;
    private BindingCapture? seenCapture;

    protected internal override void OnFrame()
    {
        // Only a change of the settings changes what this shows.
        if (Engine.Settings.Version == seenVersion && ReferenceEquals(Engine.Settings.Capture, seenCapture)) return;
        seenVersion = Engine.Settings.Version;
        seenCapture = Engine.Settings.Capture;
        if (teks is not null) teks.Text = Engine.Settings.Current.Fullscreen ? "Layar penuh" : "Jendela";
    }
}
