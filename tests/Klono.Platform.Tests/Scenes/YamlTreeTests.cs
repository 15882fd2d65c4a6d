/*
 * Checks the limits of YamlTree: nesting stops at 64 levels, whether written out or reached
 * through an alias, with a SceneLoadException instead of a stack overflow. Further tests cover the
 * position an alias reports, which scalars count as null, and how Load treats files already parsed
 * by ReadAhead. That last path depends on order: ReadAhead runs first, and its result may serve
 * one later Load, provided the file's content is still the same.
 */
namespace Klono.Platform.Tests.Scenes;

public class YamlTreeTests
{
    [Theory]
    [InlineData("flow")]
    [InlineData("block")]
    public void A_million_levels_deep_is_refused_without_overflowing_the_stack(string style)
    {
        const int depth = 1_000_000;
        // Block nesting costs one more space per level, so the text grows with the square of the
        // depth: 2000 levels already take about two million characters. The million applies to the
        // flow style.
        string text = style == "flow"
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Range(0, 2000).Select(i => new string(' ', i) + "- \n"));

        var e = Assert.Throws<SceneLoadException>(() => YamlTree.Parse("deep.yaml", text));

        Assert.Contains("nesting deeper than 64 levels", e.Message);
    }

    [Fact]
    public void Aliases_expand_within_limits_and_keep_their_anchors_position()
    {
        var root = (YMap)YamlTree.Parse("a.yaml", "base: &b { speed: 5 }\ncopy: *b\n")!;
        var copy = (YMap)root["copy"]!;
        Assert.Equal("5", ((YScalar)copy["speed"]!).Value);
        Assert.Equal((1, 7), (copy.Line, copy.Column));
    }

    [Fact]
    public void An_alias_that_would_nest_too_deep_is_refused()
    {
        // Each part alone is within 64 levels; the 30 around the alias and the 40 inside the
        // anchor make 70.
        string deep = new string('[', 40) + new string(']', 40);
        var e = Assert.Throws<SceneLoadException>(() => YamlTree.Parse("a.yaml", $"a: &a {deep}\nb: {new string('[', 30)}*a{new string(']', 30)}\n"));
        Assert.Contains("nests deeper than 64", e.Message);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("~", true)]
    [InlineData("null", true)]
    [InlineData("'null'", false)]
    [InlineData("\"~\"", false)]
    public void Only_unquoted_null_words_are_nothing(string text, bool isNull)
    {
        var root = (YMap)YamlTree.Parse("a.yaml", "v: " + text)!;
        Assert.Equal(isNull, ((YScalar)root["v"]!).IsNull);
    }

    [Fact]
    public async Task A_file_read_ahead_follows_its_content_and_still_reports_its_faults()
    {
        var dir = Directory.CreateTempSubdirectory("klono-readahead-");
        try
        {
            string same = Path.Combine(dir.FullName, "same.yaml"), edited = Path.Combine(dir.FullName, "edited.yaml"), broken = Path.Combine(dir.FullName, "broken.yaml");
            File.WriteAllText(same, "speed: 1\n");
            File.WriteAllText(edited, "speed: 1\n");
            File.WriteAllText(broken, "speed: [1\n");
            // The unclosed list in broken.yaml does not make this call throw; the fault comes out
            // at Load.
            await YamlTree.ReadAhead([same, edited, broken]);

            // Changed after it was parsed ahead (same length, too): the loader must see the new bytes.
            File.WriteAllText(edited, "speed: 2\n");
            Assert.Equal("2", ((YScalar)((YMap)YamlTree.Load(edited, edited)!)["speed"]!).Value);
            Assert.Equal("1", ((YScalar)((YMap)YamlTree.Load(same, same)!)["speed"]!).Value);
            // Used once: a later load (a reload after an edit) parses the file again.
            File.WriteAllText(same, "speed: 3\n");
            Assert.Equal("3", ((YScalar)((YMap)YamlTree.Load(same, same)!)["speed"]!).Value);
            var e = Assert.Throws<SceneLoadException>(() => YamlTree.Load(broken, broken));
            Assert.Contains("broken.yaml", e.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
