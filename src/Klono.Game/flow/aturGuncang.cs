using Klono.Platform;

namespace Klono.Game;

/// <summary>The screen-shake switch of the settings screen: a click turns the shake of heavy hits on or off.</summary>
public class aturGuncang : Behaviour
{
    public TextWidget? teks;

    protected internal override void OnPointerClick()
    {
        var settings = Engine.Settings;
        settings.Current.ScreenShake = !settings.Current.ScreenShake;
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
        if (teks is not null) teks.Text = Engine.Settings.Current.ScreenShake ? "Nyala" : "Mati";
    }
}
