/*
 * Checks the real sound and music descriptions in the content folder, which is found by climbing
 * from the test binaries to the solution file. One test compares a fixed list of names with the
 * disk; the other renders whatever YAML files are there. They complement each other: a deleted
 * file simply drops out of the rendered cases, so the name list is what notices it.
 */
namespace Klono.Platform.Tests.Audio;

/// <summary>Every shipped description must render cleanly; the game asks for these by name.</summary>
public class SoundContentTests
{
    /// <summary>
    /// A name here stands for sounds/&lt;name&gt;.yaml, and one in Pieces for
    /// music/&lt;name&gt;.yaml.
    /// </summary>
    private static readonly string[] Effects =
    [
        "jump", "land", "step", "hit", "coin", "collect", "click", "splash", "bubbles", "cashier",
        "hurt", "enemy_dead", "gate", "gameover", "complete", "spear", "whip",
    ];

    private static readonly string[] Pieces = ["title", "menu", "mission1", "mission2", "mission3", "mission4", "story"];

    private static string ContentDir()
    {
        // Parent is null above the root, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Klono.slnx")))
                return Path.Combine(dir.FullName, "content");
        }

        throw new DirectoryNotFoundException("no Klono.slnx above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, hence the sort. Cases are named with a forward slash on any
        // platform, and RendersCleanly relies on that prefix to tell music from effects.
        foreach (string folder in new[] { "sounds", "music" })
            foreach (string path in Directory.GetFiles(Path.Combine(ContentDir(), folder), "*.yaml").Order())
                data.Add(folder + "/" + Path.GetFileName(path));
        return data;
    }

    [Fact]
    public void EverySoundTheGameNeedsIsThere()
    {
        var missing = Effects.Select(n => $"sounds/{n}.yaml").Concat(Pieces.Select(n => $"music/{n}.yaml"))
            .Where(n => !File.Exists(Path.Combine(ContentDir(), n)));
        // On failure the collection holds the missing paths, so the message names them together.
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void RendersCleanly(string asset)
    {
        var clip = SoundSynth.LoadFile(Path.Combine(ContentDir(), asset), asset);
        Assert.Equal(asset, clip.Name);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(SynthMeasure.Peak(clip.Samples), 0.4f, 0.9f);
        if (asset.StartsWith("music/", StringComparison.Ordinal))
        {
            Assert.InRange(clip.Length, 20f, 60f);
            // A loop that is seamless has no jump where it wraps around.
            Assert.True(Math.Abs(clip.Samples[0] - clip.Samples[^1]) < 0.1f, "the loop clicks where it wraps");
        }
        else
        {
            Assert.InRange(clip.Length, 0.02f, 5f);
        }
    }
}
