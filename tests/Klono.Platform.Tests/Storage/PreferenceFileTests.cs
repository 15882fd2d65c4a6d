/*
 * Pins the text format of the preference file from both sides: Decode on bodies written by hand,
 * and Encode on a small dictionary. Sealed adds a valid header and checksum, so a rejected body
 * fails on its content and not on its checksum.
 */
using System.Text;

namespace Klono.Platform.Tests.Storage;

public class PreferenceFileTests
{
    private static byte[] Sealed(string body) => PreferenceFile.Seal(Encoding.UTF8.GetBytes(body));

    [Fact]
    public void HandWrittenFileReads()
    {
        // Pins the on-disk form: files from earlier builds must keep loading.
        var values = PreferenceFile.Decode(Sealed(
            "f volume 0.1 3DCCCCCD\ni misi\\s2.3 -7\ns name a\\sb\\nc\\\\\\u0009\ns none \n"));

        Assert.Equal(-7, values["misi 2.3"]);
        Assert.Equal(0.1f, values["volume"]);
        Assert.Equal("a b\nc\\\t", values["name"]);
        Assert.Equal("", values["none"]);
        Assert.Equal(4, values.Count);
    }

    /// <summary>
    /// Near misses, one rule each: 99999999999 is beyond int.MaxValue, and 3DCCCCCE is one step
    /// above 3DCCCCCD, the bits of 0.1f.
    /// </summary>
    [Theory]
    [InlineData("x a 1\n")] // unknown type
    [InlineData("i a 1")] // unfinished last line
    [InlineData("i a 1\ni a 2\n")] // same key twice
    [InlineData("i a 1.5\n")]
    [InlineData("i a +1\n")]
    [InlineData("i a 99999999999\n")]
    [InlineData("i a 1 2\n")]
    [InlineData("i a\n")]
    [InlineData("\n")]
    [InlineData("f a 0.1 3DCCCCCE\n")] // number and bits disagree
    [InlineData("f a 0.1\n")]
    [InlineData("s a\\q b\n")] // unknown escape
    [InlineData("s a b\\\n")]
    [InlineData("s a \\u12\n")]
    [InlineData("s a b\tc\n")] // raw control character
    [InlineData("s a b\r\n")]
    public void MalformedBodyIsRejectedEvenWithAGoodChecksum(string body)
    {
        Assert.Throws<FormatException>(() => PreferenceFile.Decode(Sealed(body)));
    }

    [Fact]
    public void EncodedFileIsReadableText()
    {
        string text = Encoding.UTF8.GetString(PreferenceFile.Encode(new Dictionary<string, object>
        {
            ["misi 2.3"] = 3, ["volume"] = 0.5f, ["name"] = "Klo no",
        }));

        Assert.Matches("^klono-prefs 1 sha256 [0-9a-f]{64}\n", text);
        // Lines come out sorted by key, not in the order added: misi 2.3, name, volume.
        Assert.EndsWith("\ni misi\\s2.3 3\ns name Klo\\sno\nf volume 0.5 3F000000\n", text);
    }
}
