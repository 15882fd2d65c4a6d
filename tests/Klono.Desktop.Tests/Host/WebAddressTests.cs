/*
 * Checks which addresses WebAddress lets through, how the process that opens one is described, and
 * what happens on a refusal. No process is started here: the tests read the start info, or pass an
 * address that is refused.
 */
using Klono.Desktop.Host;

namespace Klono.Desktop.Tests.Host;

public class WebAddressTests
{
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/klono?misi=1&level=2#skor")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("http://127.0.0.1:8080/status")]
    public void Web_addresses_are_opened(string address) => Assert.True(WebAddress.IsAllowed(address));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("-x")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://example.com/\t")]
    [InlineData("example.com")]
    [InlineData("/relative/path")]
    [InlineData("../up")]
    [InlineData("https:example.com")]
    [InlineData("http://")]
    public void Anything_else_is_refused(string? address) => Assert.False(WebAddress.IsAllowed(address));

    [Fact]
    public void The_opener_gets_the_address_as_one_argument_and_no_shell()
    {
        var info = WebAddress.OpenerFor("https://example.com/?a=1&b=2;rm");
        Assert.False(info.UseShellExecute);
        // ArgumentList passes & and ; on as plain text. Arguments must stay empty, as
        // Process.Start throws when both are filled.
        Assert.Equal(["https://example.com/?a=1&b=2;rm"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_refused_address_is_logged_and_nothing_starts()
    {
        var lines = new List<string>();
        Assert.False(WebAddress.TryOpen("file:///etc/passwd", lines.Add));
        var line = Assert.Single(lines);
        Assert.Contains("file:///etc/passwd", line);
    }
}
