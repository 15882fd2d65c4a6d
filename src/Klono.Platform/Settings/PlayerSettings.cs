namespace Klono.Platform;

/// <summary>When the on-screen buttons of a level show: always, never, or only while the pointer is in use.</summary>
public enum OnScreenControlsMode { Auto, Shown, Hidden }

/// <summary>Where the window was and how large, in screen points.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's own settings, not the game's: key and gamepad bindings, volumes, fullscreen, the
/// on-screen controls and the window. Kept in the settings file, never in the preference store.
/// </summary>
public sealed class PlayerSettings
{
    public const float DefaultVolume = 1f;

    /// <summary>Scales the music on top of the game's own music switch, 0 to 1.</summary>
    public float MusicVolume { get; set; } = DefaultVolume;

    /// <summary>Scales every sound that is not music, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = DefaultVolume;

    public bool Fullscreen { get; set; }

    public OnScreenControlsMode OnScreenControls { get; set; } = OnScreenControlsMode.Auto;

    /// <summary>The window as the player left it; null until it has been closed once.</summary>
    public WindowPlacement? Window { get; set; }

    public InputBindings Bindings { get; } = InputBindings.Defaults();

    public PlayerSettings Clone()
    {
        var copy = new PlayerSettings
        {
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            Fullscreen = Fullscreen,
            OnScreenControls = OnScreenControls,
            Window = Window,
        };
        copy.Bindings.CopyFrom(Bindings);
        return copy;
    }
}
