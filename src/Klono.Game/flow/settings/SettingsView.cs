using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A part of the settings screen that shows a setting: <see cref="Show"/> runs on the first frame
/// and again only when the settings or the binding being chosen have changed since.
/// </summary>
public abstract class SettingsView : Behaviour
{
    private int seenVersion = -1;
    private BindingCapture? seenCapture;

    protected override void OnFrame()
    {
        var settings = Engine.Settings;
        if (settings.Version == seenVersion && ReferenceEquals(settings.Capture, seenCapture)) return;
        seenVersion = settings.Version;
        seenCapture = settings.Capture;
        Show(settings);
    }

    /// <summary>Shows what the settings hold now.</summary>
    protected abstract void Show(SettingsStore settings);
}
