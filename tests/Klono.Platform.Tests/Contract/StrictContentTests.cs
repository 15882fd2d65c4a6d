/*
 * Writes small scene files into a temporary content folder, loads them and compares the reported
 * errors with the exact text expected, place included. The table pairs broken YAML with its
 * message, and one theory runs the rows. Two further tests write raw bytes, since a string cannot
 * hold broken UTF-8: one expects a refusal at the bad byte, the other a clean load. The wording
 * and the line:column numbers are part of the contract, so changing a message means changing the
 * table.
 */
using System.Text;
using Klono.Platform.Tests.Scenes;

namespace Klono.Platform.Tests.Contract;

/// <summary>Designer typos that used to load with a silent default, each now a located error.</summary>
public class StrictContentTests
{
    /// <summary>
    /// Shared by the table's rows through the Controller path. The expected error names Swing
    /// alone, so Hit has to be accepted.
    /// </summary>
    private const string Animation = """
        states: { strike: {} }
        clips:
          strike:
            length: 1
            events: [{ time: 0.5, method: Hit }, { time: 0.6, method: Swing }]
        """;

    private static string One(string components) => $"objects:\n  - name: A\n    components:\n{components}";

    public static TheoryData<string, string, string> Cases() => new()
    {
        { "misspelt sorting layer", One("      - SpriteRenderer: { SortingLayer: Charactres }\n"), "scenes/bad.yaml:4:41: /A: SortingLayer: 'Charactres' is no sorting layer (Background, Far, Middle, Default, Ground, Items, Characters, Front, Effects)" },
        { "sorting layer in the wrong case", One("      - ParticleEffect: { SortingLayer: effects }\n"), "scenes/bad.yaml:4:41: /A: SortingLayer: 'effects' is no sorting layer (did you mean 'Effects'?)" },
        {
            "tile character outside the legend",
            One("      - TileMap:\n          Rows: [\"##\", \"#x#\"]\n          Legend: [{ Char: \"#\", Solid: true }]\n"),
            "scenes/bad.yaml:5:17: /A: Rows: row 2, column 2: 'x' is not in the legend (the legend has '#')"
        },
        {
            "legend entry of two characters",
            One("      - TileMap:\n          Rows: [\"#\"]\n          Legend: [{ Char: \"#\" }, { Char: \"==\" }]\n"),
            "scenes/bad.yaml:6:19: /A: Legend: entry 2: Char is one character, not '=='"
        },
        {
            "animation event naming no method",
            One("      - AnimationController: { Controller: animations/strike.yaml }\n      - LoaderTarget: {}\n"),
            "scenes/bad.yaml:4:44: /A: Controller: clip 'strike' calls Swing(), and no component on 'A' has it (it has AnimationController, LoaderTarget)"
        },
        { "particle budget without end", One("      - ParticleEffect: { MaxParticles: 2000000000 }\n"), "scenes/bad.yaml:4:41: /A: MaxParticles: 2000000000 is not within 0 to 10000" },
        { "collider of a huge size", One("      - BoxCollider: { Size: [5000, 1] }\n"), "scenes/bad.yaml:4:30: /A: Size: [5000, 1] is larger than 1000 across" },
        { "any designer number beyond reason", One("      - ParticleEffect: { Speed: 1e30 }\n"), "scenes/bad.yaml:4:34: /A: Speed: 1E+30 is beyond ±1000000" },
        { "position far beyond any level", "objects:\n  - name: A\n    position: [1e38, 0]\n", "scenes/bad.yaml:3:15: /A: 'position': 1E+38 is beyond ±1000000" },
        { "control character in a text", "objects:\n  - name: A\n    tag: \"a\\x07b\"\n", "scenes/bad.yaml:3:10: a value holds the control character U+0007" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_typo_is_an_error_at_its_place(string what, string yaml, string expected)
    {
        // Labels the row in the test report; the check has no use for it.
        _ = what;
        using var content = new ContentFolder();
        content.Write("animations/strike.yaml", Animation);
        content.Write("scenes/bad.yaml", yaml);
        var errors = content.ErrorsOf("bad");
        // The table holds the relative path, so it is cut off and the real one put in front.
        // Joining the errors makes a second, unexpected one fail the test too.
        Assert.Equal(content.File("scenes/bad.yaml") + expected["scenes/bad.yaml".Length..], string.Join("\n", errors));
    }

    /// <summary>
    /// The place is where the broken sequence starts: 0xC3 needs a continuation byte and 0x28 is
    /// none, so the first row gives 1:3, not 1:4.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'#', (byte)' ', 0xC3, 0x28 }, "1:3")]
    [InlineData(new byte[] { (byte)'#', (byte)'\n', (byte)'#', (byte)' ', 0xE2, 0x82 }, "2:3")]
    [InlineData(new byte[] { (byte)'#', 0xFF, (byte)'\n' }, "1:2")]
    public void A_file_that_is_not_UTF8_is_refused_where_the_bad_byte_stands(byte[] start, string where)
    {
        using var content = new ContentFolder();
        var file = content.Write("scenes/bad.yaml", "");
        // The tail starts with a line break, which cuts 0xE2 0x82 short of its third byte.
        File.WriteAllBytes(file, [.. start, .. "\nobjects: []\n"u8.ToArray()]);
        Assert.Equal($"{file}:{where}: the file is not UTF-8 text (a byte here is no character)", string.Join("\n", content.ErrorsOf("bad")));
    }

    [Fact]
    public void A_good_file_with_a_byte_order_mark_and_Indonesian_text_loads()
    {
        using var content = new ContentFolder();
        var file = content.Write("scenes/ok.yaml", "");
        // GetBytes adds no byte order mark, so its three bytes are put in by hand.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("objects:\n  - name: \"Memuat… ✓\"\n")]);
        Assert.Empty(content.ErrorsOf("ok"));
    }
}
