using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The game's external pages and credit lists, set once by the designer on one object of the
/// first scene and kept for the whole run. Each credit list is a pair of equally long lists:
/// the texts shown and the pages they open.
/// </summary>
public class appConfig : Behaviour
{
    public string rateLink = "";
    public string moreGamesLink = "";
    public string webLink = "";

    /// <summary>The game's own credit line and page, shown in place of the first partner.</summary>
    public string creditText = "";
    public string creditLink = "";

    public List<string> partnerTexts = new();
    public List<string> partnerLinks = new();
    public List<string> uiTexts = new();
    public List<string> uiLinks = new();
    public List<string> assets3DTexts = new();
    public List<string> assets3DLinks = new();
    public List<string> soundTexts = new();
    public List<string> soundLinks = new();

    protected override void OnCreate()
    {
        // Coming back to the first scene builds its configuration object again; the one kept wins.
        if (Kept(Scene, except: this) is not null)
        {
            Destroy(Object);
            return;
        }
        Engine.KeepAcrossScenes(Object);
    }

    /// <summary>The configuration of this run: the one kept across scenes, else any in the scene.</summary>
    public static appConfig? Find(Scene scene) =>
        Kept(scene, except: null) ?? scene.FindAll<appConfig>().FirstOrDefault();

    /// <summary>The credit list a row of this name fills, or null for a name that fills none.</summary>
    public (List<string> Texts, List<string> Links)? CreditList(string rowName) => rowName switch
    {
        "partner" => (partnerTexts, partnerLinks),
        "ui" => (uiTexts, uiLinks),
        "3D" => (assets3DTexts, assets3DLinks),
        "sound" => (soundTexts, soundLinks),
        _ => null,
    };

    private static appConfig? Kept(Scene scene, appConfig? except) =>
        scene.FindAll<appConfig>().FirstOrDefault(c => c != except && scene.Engine.IsKeptAcrossScenes(c.Object));
}
