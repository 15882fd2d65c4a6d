/*
 * Breaks a copy of the real content in one place, runs ContentCheck over it and expects an error
 * that points to the right file. xUnit makes a new instance for each test case, so the constructor
 * copies the content into a fresh temporary folder, the test edits that copy, and Dispose deletes
 * it. The source content is thus never written to, and one case's slip can't reach another.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Contract;

/// <summary>A designer's slips in a real level, each caught by the checks before anyone plays it.</summary>
public sealed class LevelContractTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("klono-level-").FullName;

    public LevelContractTests()
    {
        var source = ContentPaths.DefaultContentDir();
        foreach (var folder in new[] { "scenes", "prefabs", "sprites", "animations", "sounds", "music", "playthroughs" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(source, folder), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    /// <summary>
    /// Each row gives a label, the file to edit, the text to find, its replacement, the file the
    /// error must point to and part of its message. The edited and the blamed file can differ: a
    /// slip in Player.yaml is reported against the scene misi 1.1.yaml.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Slips() => new()
    {
        {
            "the hero's tag misspelt", "prefabs/hero/Player.yaml", "  tag: Player\n", "  tag: player\n",
            "scenes/misi 1.1.yaml", "CameraController finds the tag \"Player\", and scene 'misi 1.1' has no object tagged so (there is \"player\")"
        },
        {
            "the hint's camera left unset", "prefabs/level/kit/Level.yaml", ", camera: \"Main Camera\" }", " }",
            "scenes/misi 1.1.yaml", "/Canvas/hint: hint.camera must be set (a CameraController), and it is not"
        },
        {
            "the hero's health bar left unset", "prefabs/level/kit/Level.yaml", "HPKlonoBar: \"Canvas/HUD/health/fill\", ", "",
            "scenes/misi 1.1.yaml", "player.HPKlonoBar must be set (an ImageWidget), and it is not"
        },
        { "a misspelt layer", "scenes/misi 1.1.yaml", "SortingLayer: Ground,", "SortingLayer: Grond,", "scenes/misi 1.1.yaml", "SortingLayer: 'Grond' is no sorting layer" },
        {
            "a playthrough pressing a button the level lacks", "playthroughs/misi 1.1.input", "click pause button", "click pause buton",
            "playthroughs/misi 1.1.input", "scene 'misi 1.1' has no object 'pause buton' to click"
        },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_in_a_level_is_an_error_with_its_place(string what, string file, string from, string to, string at, string expected)
    {
        _ = what;
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Replace returns the text unchanged when it finds nothing, so without this a reworded
        // content file would look like a check that missed the slip.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        var errors = ContentCheck.Run(content, TestCatalog.Components).Errors;

        Assert.Contains(errors, e => e.Contains(expected) && e.StartsWith(Path.Combine(content, at) + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_without_the_shared_effects_names_every_component_left_wanting()
    {
        var level = Path.Combine(content, "scenes", "misi 1.1.yaml");
        var effects = Path.Combine(content, "prefabs", "fx", "Effects.yaml");
        // Renames every sfx_hit in the shared effects, so the level, itself untouched, no longer
        // has the object that enemy looks up.
        File.WriteAllText(effects, File.ReadAllText(effects).Replace("sfx_hit", "sfx_hits"));

        var errors = ContentCheck.Run(content, TestCatalog.Components).Errors;

        Assert.Contains(errors, e => e.StartsWith(level + ":", StringComparison.Ordinal) && e.Contains("enemy finds \"sfx_hit\""));
    }
}
