using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// Renders the game's sound effects (content/sounds/*.yaml, "kind: effect") and gamelan music loops
/// (content/music/*.yaml, "kind: music") from their YAML descriptions. Output is mono, peaks at
/// 0.9 × gain, and is the same sample for sample on every render.
/// </summary>
public static class SoundSynth
{
    private static readonly Dictionary<string, bool> Kinds = new() { ["effect"] = false, ["music"] = true };

    /// <summary>Renders a description; errors are reported against <paramref name="assetName"/>.</summary>
    /// <exception cref="SoundDescriptionException">The description is malformed.</exception>
    public static AudioClip Render(string assetName, string yamlText, int sampleRate = 44100) =>
        Render(assetName, assetName, yamlText, sampleRate);

    /// <summary>Reads and renders a file; errors are reported against its path.</summary>
    public static AudioClip LoadFile(string path, string assetName) =>
        Render(path, assetName, File.ReadAllText(path), 44100);

    private static AudioClip Render(string file, string assetName, string yamlText, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        var yaml = new SynthYaml(file);
        var root = yaml.LoadRoot(yamlText);
        bool music = root.Children.TryGetValue(new YamlScalarNode("kind"), out var kind)
            ? yaml.Choice(kind, "kind", Kinds)
            : throw yaml.Error(root, "a description needs 'kind: effect' or 'kind: music'");

        float[] samples = music
            ? MusicSynth.Render(MusicSynth.Parse(yaml, root), sampleRate)
            : EffectSynth.Render(EffectSynth.Parse(yaml, root), sampleRate);
        return new AudioClip(assetName, sampleRate, samples);
    }
}
