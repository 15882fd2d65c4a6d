using Klono.Desktop.Host;
using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Ads;

/// <summary>
/// Puts the house-ad network behind the engine for a window: the player's "ads" settings, the
/// pieces under content/ads, a person (not a script) closing what shows, and the overlay that
/// draws it.
/// </summary>
public static class AdSetup
{
    /// <summary>
    /// How the house ads answer, from the "ads" section of the player's settings (read strictly
    /// with the rest of the file); a value that is wrong is logged and its default stands.
    /// </summary>
    public static HouseAdSettings ReadSettings(PlayerSettings player, EngineLog log)
    {
        var settings = HouseAdSettings.FromValues(player.Ads.ToList(), problem => log.Error($"settings: {problem}"));
        // In a window a person watches and closes what shows.
        settings.Viewer = AdViewer.Person;
        return settings;
    }

    /// <summary>The network over this content's pieces, set on the engine, and the overlay that draws it.</summary>
    public static AdOverlay Attach(Engine engine, ContentAssets assets, SpriteTextures textures, UiFont font, EngineLog log) =>
        Attach(Prepare(engine, assets, textures, log), assets, textures, font);

    /// <summary>The network and its pieces, made before there is a window to draw in.</summary>
    public sealed record Network(HouseAdNetwork Houses, IReadOnlyDictionary<string, AdPiece> Pieces);

    /// <summary>The network over this content's pieces, set on the engine; any thread, before the engine runs.</summary>
    /// <param name="scripted">Nobody watches: the network answers as `sim`'s does, whatever the settings say.</param>
    public static Network Prepare(Engine engine, ContentAssets assets, SpriteTextures textures, EngineLog log, bool scripted = false)
    {
        var errors = new List<string>();
        var pieces = AdPiece.LoadAll(assets.ContentDir, errors);
        foreach (var e in errors) log.Error(e);
        var settings = scripted ? new HouseAdSettings() : ReadSettings(engine.Settings.Current, log);
        var network = new HouseAdNetwork(settings, pieces.Select(p => p.Name).ToList());
        engine.Ads = network;
        // The pieces' drawings are read on other cores now, so the first ad shown does not stall a frame.
        _ = textures.PrefetchArt(pieces.Select(p => p.Art).ToList());
        return new Network(network, pieces.ToDictionary(p => p.Name));
    }

    /// <summary>The overlay that draws a prepared network.</summary>
    public static AdOverlay Attach(Network network, ContentAssets assets, SpriteTextures textures, UiFont font) =>
        new(network.Houses, network.Pieces, assets, textures, font);

    /// <summary>`klono check`'s look at the pieces: each must load, and its drawing must be a sprite.</summary>
    public static IEnumerable<string> Check(string contentDir)
    {
        var errors = new List<string>();
        var pieces = AdPiece.LoadAll(contentDir, errors);
        var assets = new ContentAssets(contentDir, GameComponents.Catalog(), new EngineLog());
        foreach (var p in pieces)
        {
            try
            {
                assets.LoadSprite(p.Art, fullCheck: true);
            }
            catch (SceneLoadException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        return errors;
    }
}
