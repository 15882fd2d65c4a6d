namespace Klono.Game;

/// <summary>The ad service's interstitial request, as the connectivity check asks for it on "myads".</summary>
public interface IInterstitialAds
{
    void reqinterstitial();
}
