namespace Klono.Platform;

/// <summary>Who sits in front of a full-screen house ad in a run without a person at the window.</summary>
public enum AdViewer
{
    /// <summary>Nobody closes it; a person at the window does (the desktop host).</summary>
    Person,
    /// <summary>Watches every piece to its end and closes it as soon as it may.</summary>
    WatchesToTheEnd,
    /// <summary>Closes every piece as soon as it may, a rewarded one before its reward.</summary>
    ClosesEarly,
}

/// <summary>
/// How the house-ad network answers, including the faults it can be told to make: the player's
/// setting in a real run, a test's in a test. Changes take effect at the next load or show.
/// </summary>
public sealed class HouseAdSettings
{
    /// <summary>"house" (the game's own pieces) or "off" (nothing ever fills).</summary>
    public string Network { get; set; } = "house";

    /// <summary>Real seconds between a load and its answer.</summary>
    public float LoadDelay { get; set; } = 0.5f;

    /// <summary>Every load answers with neither ad nor error (a banner fails with "No fill.").</summary>
    public bool NoFill { get; set; }

    /// <summary>Every load fails with this message.</summary>
    public string? LoadError { get; set; }

    /// <summary>Every show fails with this message.</summary>
    public string? ShowError { get; set; }

    /// <summary>A banner fails this many loads before it loads; it retries on its own.</summary>
    public int BannerFailures { get; set; }

    /// <summary>Real seconds before a failed banner tries again.</summary>
    public float BannerRetry { get; set; } = 2f;

    /// <summary>The ad inspector fails to open with this message.</summary>
    public string? InspectorError { get; set; }

    /// <summary>Only these kinds suffer the faults above; empty means every kind.</summary>
    public HashSet<AdFormat> FaultKinds { get; } = new();

    public AdViewer Viewer { get; set; } = AdViewer.WatchesToTheEnd;

    /// <summary>Real seconds an interstitial stays before it may be closed.</summary>
    public float InterstitialCloseAfter { get; set; } = 5f;

    /// <summary>Real seconds a rewarded piece plays before it grants its reward.</summary>
    public float RewardedLength { get; set; } = 15f;

    /// <summary>Real seconds an app-open piece stays before it may be closed.</summary>
    public float AppOpenCloseAfter { get; set; } = 2f;

    public bool Faults(AdFormat kind) => FaultKinds.Count == 0 || FaultKinds.Contains(kind);

    /// <summary>
    /// Reads the "ads" section of the player's settings: keys network, loadDelay, noFill,
    /// loadError, showError, bannerFailures, viewer. An unknown key or a bad value is reported
    /// and its default kept.
    /// </summary>
    public static HouseAdSettings FromValues(IEnumerable<KeyValuePair<string, string>> values, Action<string>? report = null)
    {
        var s = new HouseAdSettings();
        foreach (var (key, value) in values)
        {
            bool ok = key switch
            {
                "network" => Set(value is "house" or "off", () => s.Network = value),
                "loadDelay" => float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                    && d >= 0 && d <= 60 && Set(true, () => s.LoadDelay = d),
                "noFill" => bool.TryParse(value, out var b) && Set(true, () => s.NoFill = b),
                "loadError" => Set(true, () => s.LoadError = value.Length == 0 ? null : value),
                "showError" => Set(true, () => s.ShowError = value.Length == 0 ? null : value),
                "bannerFailures" => int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 0 && Set(true, () => s.BannerFailures = n),
                "viewer" => Enum.TryParse<AdViewer>(value, ignoreCase: true, out var v) && Set(true, () => s.Viewer = v),
                _ => false,
            };
            if (!ok) report?.Invoke($"ads.{key}: '{value}' is not a valid value; the default is kept");
        }
        return s;
    }

    private static bool Set(bool valid, Action set)
    {
        if (valid) set();
        return valid;
    }
}
