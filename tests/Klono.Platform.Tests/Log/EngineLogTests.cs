/*
 * Checks how EngineLog limits what it keeps: old lines in memory, repeats of an error, and the
 * size of the failure file. Each test makes its own log and reads the outcome from Lines, the Sink
 * or the file on disk. Thrown supplies the exceptions for the failure tests.
 */
namespace Klono.Platform.Tests.Log;

public class EngineLogTests
{
    [Fact]
    public void The_copy_in_memory_keeps_the_newest_lines_and_says_how_many_went()
    {
        var log = new EngineLog();
        for (int i = 0; i < EngineLog.MaxLines + 5; i++) log.Info($"line {i}");

        var lines = log.Lines;
        Assert.Equal(EngineLog.MaxLines + 1, lines.Count);
        Assert.Equal("(5 earlier lines dropped)", lines[0]);
        Assert.Equal("line 5", lines[1]);
        Assert.Equal($"line {EngineLog.MaxLines + 4}", lines[^1]);
    }

    [Fact]
    public void A_repeated_error_is_counted_at_ten_a_hundred_and_at_the_flush_and_info_lines_are_all_kept()
    {
        var seen = new List<string>();
        var log = new EngineLog { Sink = seen.Add };
        for (int i = 0; i < 150; i++)
        {
            log.Error("no active scene object \"Player\"");
            log.Info("tick");
        }
        log.FlushRepeats();
        log.Error("no active scene object \"Player\"");

        const string line = "error: no active scene object \"Player\"";
        // 150 calls make one line and 149 repeats. The counts are running totals, so the flush
        // says 149 and not the 49 since the last note. The flush also ends the count, so the call
        // after it is written in full.
        Assert.Equal(
            [line, line + " (repeated 10 more times)", line + " (repeated 100 more times)", line + " (repeated 149 more times)", line],
            log.Lines.Where(l => l.StartsWith("error: ")));
        Assert.Equal(150, log.Lines.Count(l => l == "tick"));
        Assert.Equal(log.Lines, seen);
    }

    [Fact]
    public void A_failure_writes_its_stack_once_to_the_failure_file_which_is_rotated_when_large()
    {
        var dir = Directory.CreateTempSubdirectory("klono-log-");
        try
        {
            var file = Path.Combine(dir.FullName, "failures.log");
            var log = new EngineLog { FailureFile = file };
            for (int i = 0; i < 3; i++) log.Failure("player.OnFrame on /Player", Thrown());

            Assert.Equal(["error: player.OnFrame on /Player: InvalidOperationException: no ground"], log.Lines);
            var text = File.ReadAllText(file);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "player.OnFrame on /Player"));
            Assert.Contains(nameof(Thrown), text);

            // Each x is one byte, which puts the file one byte over the limit, so the next failure
            // must move it to ".1" and start afresh.
            File.WriteAllText(file, new string('x', (int)EngineLog.MaxFailureFileBytes + 1));
            log.Failure("enemy.OnFrame on /enemy/macan", Thrown());
            Assert.True(File.Exists(file + ".1"));
            Assert.True(new FileInfo(file).Length < EngineLog.MaxFailureFileBytes);
            Assert.Contains("enemy.OnFrame on /enemy/macan", File.ReadAllText(file));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_failure_file_that_cannot_be_written_costs_nothing_but_the_file()
    {
        // On Linux no folder can be made under /proc, so the write fails there.
        var log = new EngineLog { FailureFile = "/proc/klono-no-such-place/failures.log" };
        log.Failure("x.OnFrame on /x", Thrown());
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Really throws, because an exception has no stack trace until then and the test looks for
    /// this method's name in the file.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("no ground");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
