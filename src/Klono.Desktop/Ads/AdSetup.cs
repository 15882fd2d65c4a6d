using Klono.Desktop.Rendering;
using Klono.Platform;
using YamlDotNet.RepresentationModel;

namespace Klono.Desktop.Ads;

/// <summary>
/// Puts the house-ad network behind the engine for a window: the player's "ads" settings, the
/// pieces under content/ads, a person (not a script) closing what shows, and the overlay that
/// draws it.
/// </summary>
public static class AdSetup
{
    /// <summary>The player's settings file: $XDG_CONFIG_HOME/klono/settings.yaml (else ~/.config), %APPDATA%\klono, Application Support.</summary>
    public static string SettingsFile()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dir;
        if (OperatingSystem.IsWindows())
            dir = Environment.GetEnvironmentVariable("APPDATA") is { Length: > 0 } appData ? appData : Path.Combine(home, "AppData", "Roaming");
        else if (OperatingSystem.IsMacOS())
            dir = Path.Combine(home, "Library", "Application Support");
        else
            dir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(dir, "klono", "settings.yaml");
    }

    /// <summary>
    /// The "ads" mapping of a settings file, read strictly: a fault is logged with its place and
    /// the defaults stand; a missing file or section is no fault.
    /// </summary>
    public static HouseAdSettings ReadSettings(string file, EngineLog log)
    {
        var values = new List<KeyValuePair<string, string>>();
        if (File.Exists(file))
        {
            try
            {
                var stream = new YamlStream();
                stream.Load(new StringReader(File.ReadAllText(file)));
                if (stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode root
                    && root.Children.TryGetValue(new YamlScalarNode("ads"), out var section))
                {
                    if (section is YamlMappingNode ads)
                    {
                        foreach (var (k, v) in ads.Children)
                            if (k is YamlScalarNode { Value: { } key } && v is YamlScalarNode { Value: var value })
                                values.Add(new(key, value ?? ""));
                            else
                                log.Error($"{file}:{k.Start.Line}:{k.Start.Column}: ads settings are plain key: value pairs");
                    }
                    else log.Error($"{file}:{section.Start.Line}:{section.Start.Column}: ads must be a mapping");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
            {
                log.Error($"{file}: the ads settings could not be read ({e.Message}); the defaults stand");
            }
        }
        var settings = HouseAdSettings.FromValues(values, problem => log.Error($"{file}: {problem}"));
        // In a window a person watches and closes what shows.
        settings.Viewer = AdViewer.Person;
        return settings;
    }

    /// <summary>The network over this content's pieces, set on the engine, and the overlay that draws it.</summary>
    public static AdOverlay Attach(Engine engine, ContentAssets assets, SpriteTextures textures, UiFont font, EngineLog log,
        string? settingsFile = null)
    {
        var errors = new List<string>();
        var pieces = AdPiece.LoadAll(assets.ContentDir, errors);
        foreach (var e in errors) log.Error(e);
        var network = new HouseAdNetwork(ReadSettings(settingsFile ?? SettingsFile(), log), pieces.Select(p => p.Name).ToList());
        engine.Ads = network;
        // The pieces' drawings are read on other cores now, so the first ad shown does not stall a frame.
        _ = textures.PrefetchArt(pieces.Select(p => p.Art).ToList());
        return new AdOverlay(network, pieces.ToDictionary(p => p.Name), assets, textures, font);
    }

    /// <summary>`klono check`'s look at the pieces: each must load, and its drawing must be a sprite.</summary>
    public static IEnumerable<string> Check(string contentDir)
    {
        var errors = new List<string>();
        var pieces = AdPiece.LoadAll(contentDir, errors);
        var assets = new ContentAssets(contentDir, new EngineLog());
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
