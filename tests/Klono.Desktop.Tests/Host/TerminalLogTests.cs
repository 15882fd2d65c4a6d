/*
 * Feeds each line to a TerminalLog over a StringWriter, flushes it, and compares what was written.
 */
using Klono.Desktop.Host;

namespace Klono.Desktop.Tests.Host;

public class TerminalLogTests
{
    /// <summary>
    /// Second row: a, b and c print when first seen; two later a's and one b are counted until
    /// Flush.
    /// </summary>
    [Theory]
    [InlineData("a|a|a|b", "a|  (the line above came 2 more times)|b")]
    [InlineData("a|b|a|a|b|c", "a|b|c|a (came 2 more times later)|b (came once more later)")]
    [InlineData("a|b|c", "a|b|c")]
    [InlineData("a|a", "a|  (the line above came once more)")]
    public void Repeated_lines_are_counted_not_repeated(string lines, string shown)
    {
        var writer = new StringWriter();
        var log = new TerminalLog(writer);
        foreach (var line in lines.Split('|')) log.Write(line);
        log.Flush();
        Assert.Equal(shown.Split('|'), writer.ToString().TrimEnd().Split(Environment.NewLine));
    }
}
