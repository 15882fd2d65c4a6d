using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>Strict reading of a description's YAML tree; every mistake is a <see cref="SoundDescriptionException"/>.</summary>
internal sealed class SynthYaml(string file) : StrictYaml(file, ReadingRules)
{
    // No guard of its own: the content loader runs the scene reader's safety pass over these files first.
    private static readonly StrictYamlRules ReadingRules = new(
        OneFile: "a description", ManyFiles: "descriptions", Empty: "the description is empty",
        Guard: false, Lowercase: false, NameKeys: false);

    public override SoundDescriptionException Error(int line, int column, string message) => new(File, line, column, message);

    public YamlMappingNode LoadRoot(string text)
    {
        var root = LoadDocument(text);
        return root as YamlMappingNode ?? throw Error(root, "a description must be a mapping of keys (kind, ...)");
    }

    /// <summary>A value that may glide: a plain number, or [from, to].</summary>
    public SynthSweep Sweep(YamlNode node, string name, double min, double max)
    {
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count != 2)
                throw Error(node, $"{name} must be a number or a pair [from, to], not a list of {seq.Children.Count}");
            return new SynthSweep(Number(seq.Children[0], name, min, max), Number(seq.Children[1], name, min, max));
        }

        if (node is YamlScalarNode)
        {
            double v = Number(node, name, min, max);
            return new SynthSweep(v, v);
        }

        throw Error(node, $"{name} must be a number or a pair [from, to], not {Describe(node)}");
    }
}

/// <summary>A value that moves exponentially from one end to the other (pitch, filter cutoff).</summary>
internal readonly record struct SynthSweep(double From, double To)
{
    public bool Moves => From != To;

    /// <summary>The value at fraction u (0..1) of the way.</summary>
    public double At(double u) => Moves ? From * Math.Pow(To / From, Math.Clamp(u, 0, 1)) : From;
}
