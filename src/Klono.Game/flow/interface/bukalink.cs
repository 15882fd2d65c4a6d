using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A button that opens one of the game's pages in the browser. Its name picks the page from the
/// app configuration on the first frame ("review"/"rate", "more game"/"more apps", "web"); any
/// other name keeps the designer's `link`.
/// </summary>
public class bukalink : ReleaseButton
{
    public string link = "";

    protected override void OnFirstFrame()
    {
        if (!NamesAPage(Object.Name)) return;
        var config = Need.Set(appConfig.Find(Scene), "appConfig");
        link = Object.Name switch
        {
            "review" or "rate" => config.rateLink,
            "more game" or "more apps" => config.moreGamesLink,
            _ => config.webLink,
        };
    }

    private static bool NamesAPage(string name) => name is "review" or "rate" or "more game" or "more apps" or "web";

    // The host opens http and https addresses only.
    protected override void Released()
    {
        if (link.Length > 0) Engine.Application.OpenUrl(link);
    }
}
