using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>Strict reading of an animation file's YAML tree; every mistake is an <see cref="AnimationLoadException"/>.</summary>
internal sealed class AnimationYaml(string file) : StrictYaml(file, ReadingRules)
{
    private static readonly StrictYamlRules ReadingRules = new(
        OneFile: "an animation file", ManyFiles: "animation files", Empty: "the file is empty",
        Guard: true, Lowercase: true, NameKeys: true);

    public override AnimationLoadException Error(int line, int column, string message) => new(File, line, column, message);

    /// <summary>The root mapping, after the size and shape of the text have been checked.</summary>
    public YamlMappingNode LoadRoot(string text)
    {
        var root = LoadDocument(text);
        return root as YamlMappingNode
            ?? throw Error(root, $"an animation file must be a mapping of keys (states, clips, ...), not {Describe(root)}");
    }
}
