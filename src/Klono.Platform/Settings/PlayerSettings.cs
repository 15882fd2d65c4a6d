namespace Klono.Platform;

/// <summary>When the on-screen buttons of a level show: always, never, or only while the pointer is in use.</summary>
public enum OnScreenControlsMode { Auto, Shown, Hidden }

/// <summary>The player's answer on the ad consent screen.</summary>
public enum AdsConsent { Unasked, Agreed, Declined }

/// <summary>Where the window was and how large, in screen points.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's own settings, not the game's: key and gamepad bindings, volumes, fullscreen, the
/// on-screen controls, the window and the assist options. Kept in the settings file, never in the preference store.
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

    /// <summary>Whether a heavy hit may shake the picture.</summary>
    public bool ScreenShake { get; set; } = true;

    /// <summary>The save server the player chose; null for the default on this machine.</summary>
    public string? SaveServer { get; set; }

    /// <summary>The address the connectivity check fetches; null for the save server's health page.</summary>
    public string? NetworkProbe { get; set; }

    /// <summary>The answer on the ad consent screen; until agreed, ads are asked for without personalisation.</summary>
    public AdsConsent AdsConsent { get; set; } = AdsConsent.Unasked;

    /// <summary>How the house ads answer ("ads:" in the file), read by the host that shows them; kept as written.</summary>
    public Dictionary<string, string> Ads { get; } = new(StringComparer.Ordinal);

    /// <summary>The game speeds the player may choose, in percent of normal.</summary>
    public static readonly IReadOnlyList<int> GameSpeeds = [100, 80, 60];

    /// <summary>Interface text is this much larger with <see cref="BigText"/>.</summary>
    public const float BigTextScale = 1.25f;

    /// <summary>How fast game time runs against real time, in percent: one of <see cref="GameSpeeds"/>.</summary>
    public int GameSpeedPercent { get; set; } = 100;

    /// <summary>Game seconds per real second, for the clock.</summary>
    public float GameSpeed => GameSpeedPercent / 100f;

    /// <summary>Hits still knock the hero back, but cost him no health.</summary>
    public bool NoDamage { get; set; }

    /// <summary>Every interface text is drawn <see cref="BigTextScale"/> times its size.</summary>
    public bool BigText { get; set; }

    public float TextScale => BigText ? BigTextScale : 1f;

    /// <summary>The hero and the enemies are drawn with a dark outline, to stand out from the scenery.</summary>
    public bool Outlines { get; set; }

    public PlayerSettings Clone()
    {
        var copy = new PlayerSettings
        {
            MusicVolume = MusicVolume,
            EffectsVolume = EffectsVolume,
            Fullscreen = Fullscreen,
            OnScreenControls = OnScreenControls,
            Window = Window,
            ScreenShake = ScreenShake,
            SaveServer = SaveServer,
            NetworkProbe = NetworkProbe,
            AdsConsent = AdsConsent,
            GameSpeedPercent = GameSpeedPercent,
            NoDamage = NoDamage,
            BigText = BigText,
            Outlines = Outlines,
        };
        copy.Bindings.CopyFrom(Bindings);
        foreach (var (k, v) in Ads) copy.Ads[k] = v;
        return copy;
    }
}
