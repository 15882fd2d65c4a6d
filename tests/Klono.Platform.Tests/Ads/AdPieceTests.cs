/*
 * Checks that ad pieces load from a content folder and that a faulty one gives a placed error in
 * place of an exception. Each test writes its YAML into a new temporary folder, runs
 * AdPiece.LoadAll on it, compares the pieces and the error list, and deletes the folder last.
 */
namespace Klono.Platform.Tests.Ads;

public class AdPieceTests
{
    private const string Good = "title: Keris\ntagline: Pusaka\nlines: [Satu]\nart: sprites/ads/keris.svg\n";

    /// <summary>A content folder with one piece, ads/piece.yaml, and its drawing.</summary>
    private static string Folder(string yaml)
    {
        var dir = Directory.CreateTempSubdirectory("klono-ads-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "ads"));
        Directory.CreateDirectory(Path.Combine(dir, "sprites", "ads"));
        // The drawing lies where the art path in Good points, so a missing file can't be what a
        // test reports.
        File.WriteAllText(Path.Combine(dir, "sprites", "ads", "keris.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        File.WriteAllText(Path.Combine(dir, "ads", "piece.yaml"), yaml);
        return dir;
    }

    [Fact]
    public void AWellWrittenPieceLoads()
    {
        var dir = Folder(Good);
        var errors = new List<string>();
        var piece = Assert.Single(AdPiece.LoadAll(dir, errors));
        Assert.Empty(errors);
        Assert.Equal(("Keris", "Pusaka", "sprites/ads/keris.svg"), (piece.Title, piece.Tagline, piece.Art));
        Directory.Delete(dir, recursive: true);
    }

    // Each fault is one placed line, and the other pieces still load: none of them throws past LoadAll.
    [Theory]
    [InlineData("? [a, b]\n: x\n" + Good, "piece.yaml:1:3: a key is a plain word")]
    [InlineData(Good + "colour: red\n", "piece.yaml:5:1: unknown key 'colour'")]
    [InlineData("title: Keris\n", "piece.yaml:1:1: an ad piece needs a title, a tagline, lines and art")]
    [InlineData("- a\n- b\n", "piece.yaml:1:1: an ad piece is one mapping")]
    [InlineData(Good + "background: red\n", "piece.yaml:5:13: background must be a colour")]
    public void AFaultyPieceIsReportedWhereItIsWrong(string yaml, string expected)
    {
        var dir = Folder(yaml);
        var errors = new List<string>();
        Assert.Empty(AdPiece.LoadAll(dir, errors));
        var error = Assert.Single(errors);
        // Only part of the message is compared, so text before the file name, such as a folder,
        // does no harm.
        Assert.Contains(expected, error);
        Directory.Delete(dir, recursive: true);
    }
}
