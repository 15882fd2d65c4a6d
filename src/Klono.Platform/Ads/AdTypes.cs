namespace Klono.Platform;

public enum AppState { Background, Foreground }

public enum ScreenOrientation { Portrait, Landscape }

public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Child-directed treatment of a request configuration.</summary>
public enum ChildDirectedTreatment { Unspecified, True, False }

public sealed record AdRequestConfiguration(ChildDirectedTreatment ChildDirected, IReadOnlyList<string> TestDeviceIds)
{
    public static readonly AdRequestConfiguration Default = new(ChildDirectedTreatment.Unspecified, []);
}

/// <summary>What a load asks for; the keywords steer which house pieces are chosen.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();

    /// <summary>Asked without personalisation: the player has not agreed on the consent screen.</summary>
    public bool NonPersonalized { get; set; }

    public AdRequest AddKeyword(string keyword)
    {
        Keywords.Add(keyword);
        return this;
    }
}

public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed record AdValue(string CurrencyCode, long Value);

public sealed record AdReward(string Type, double Amount);

public sealed record AdInitStatus(IReadOnlyDictionary<string, string> Adapters);

/// <summary>A banner's size in density-independent points; a smart banner spans the screen width.</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);
    public static readonly AdSize SmartBanner = new(0, 0, FullWidth: true);

    /// <summary>The height of a full-width banner for a screen this many points tall.</summary>
    public static int SmartHeight(float screenHeightPoints) =>
        screenHeightPoints <= 400 ? 32 : screenHeightPoints <= 720 ? 50 : 90;
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
