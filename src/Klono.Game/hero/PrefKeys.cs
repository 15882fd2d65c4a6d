using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Every key the game keeps in the preference store, with its type. A key never written reads
/// its type's zero. Level names ("misi 2.3") are int keys too: 1 once the level is completed.
/// </summary>
public static class PrefKeys
{
    /// <summary>int: the coin balance.</summary>
    public const string Coin = "coin";
    /// <summary>int: 1 once the whip is owned.</summary>
    public const string PecutItem = "PecutItem";
    /// <summary>float: 1.0 music on, 0.0 music off.</summary>
    public const string BgmVolume = "bgm_volume";
    /// <summary>int: written as 1 by the music object on its first frame; nothing reads it.</summary>
    public const string VolumeBgm = "volume_bgm";
    /// <summary>int: the page offset at which the learning book opens.</summary>
    public const string Halaman = "halaman";
    /// <summary>int: 1 once the first-run information has been shown.</summary>
    public const string InformasiAwal = "informasi_awal";
    /// <summary>int: written as 0 whenever the generic scene opener opens a scene.</summary>
    public const string Pause = "pause";
    /// <summary>int: while non-zero the cloud merge is skipped.</summary>
    public const string LoadedData = "loadedData";
    /// <summary>int: 1 when the local coin balance belongs to a cloud account.</summary>
    public const string GetCloudCoin = "getCloudCoin";
    /// <summary>int: 1 when the local whip ownership belongs to a cloud account.</summary>
    public const string GetCloudPecut = "getCloudPecut";

    /// <summary>int: 1 once the ending has been reached; the menu then marks the tale as finished.</summary>
    public const string Tamat = "tamat";

    /// <summary>The completion flag of a level is an int key named like the level.</summary>
    public static string CompletionFlag(string levelName) => levelName;

    /// <summary>Whether a level has been completed: its flag holds anything but 0.</summary>
    public static bool IsCompleted(PreferenceStore prefs, string levelName) => prefs.GetInt(CompletionFlag(levelName)) != 0;
}
