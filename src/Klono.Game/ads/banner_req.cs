using Klono.Platform;

namespace Klono.Game;

/// <summary>Asks for a banner at a designer-set position and size, when enabled or when pressed.</summary>
public class banner_req : AdPlacement
{
    /// <summary>Position names handed to the ad service; their numbers are what scene files store.</summary>
    public enum pos { atas = 1, bawah = 2, ataskanan = 3, ataskiri = 4, bawahkanan = 5, bawahkiri = 6, tengah = 7 }

    public enum size { SIZE_320X50 = 1, SIZE_300X250 = 2, SIZE_468X60 = 3, SIZE_728X90 = 4, SMART_BANNER = 5 }

    public pos posisibanner;
    public size sizebanner;

    public void banner_request() => Trigger();

    protected override void Act(myads ads)
    {
        // A field left at no member becomes "0", which names nothing: no banner.
        ads.RequestBannerAd(posisibanner.ToString(), sizebanner.ToString());
    }
}
