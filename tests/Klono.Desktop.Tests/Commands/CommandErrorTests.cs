/*
 * Feeds whole command lines to CommandLine.Run and checks exit code, stdout and stderr, mostly for
 * starts that must be refused. Each test instance gets its own temporary folder holding a plain
 * file and an empty folder, which the table of cases refers to as TEMP. The last two tests cover
 * runs without a data folder: a sim starts from a fresh save, and DataFolder deletes a temporary
 * folder but leaves a given one alone.
 */
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

/// <summary>Every bad start gives exit status 1, nothing on stdout and one plain line on stderr naming the command.</summary>
public sealed class CommandErrorTests : IDisposable
{
    /// <summary>
    /// Created at once, not merely named, so Dispose can delete it without first asking whether it
    /// exists.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("klono-cli-").FullName;

    public CommandErrorTests()
    {
        // These two entries serve the rows that need a file where a folder belongs and a content
        // folder without scenes/. TEMP/none must stay absent, since other rows rely on that.
        File.WriteAllText(Path.Combine(temp, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(temp, "empty"));
    }

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// The table is static and cannot know the folder of a test instance, so it writes TEMP in both
    /// the command line and the expected text, and the test fills it in. The expected text is only
    /// the start of the message: the row for --frames -3 pins the command name and leaves the
    /// reason open.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "fly", "klono: unrecognized command or argument 'fly'" },
        { "sim --scene menu --frames ten", "klono sim: --frames is a whole number from 0 to 1000000, not 'ten'" },
        { "sim --scene menu --frames 2000000", "klono sim: --frames is a whole number from 0 to 1000000, not '2000000'" },
        { "sim --scene menu --frames -3", "klono sim: " },
        { "sim --frames 5", "klono sim: option '--scene' is required" },
        { "shot --scene menu --frames 1 --out TEMP/a.png --size 16384x16384", "klono shot: --size is WIDTHxHEIGHT from 1x1 to 8192x8192" },
        { "shot --scene menu --frames 1 --out TEMP/a.png --size wide", "klono shot: --size is WIDTHxHEIGHT" },
        { "check --content TEMP/none", "klono check: there is no content folder at TEMP/none" },
        { "play --content TEMP/none", "klono play: there is no content folder at TEMP/none" },
        { "--content TEMP/none", "klono: there is no content folder at TEMP/none" },
        { "sim --scene menu --frames 1 --content TEMP/none", "klono sim: there is no content folder at TEMP/none" },
        { "shot --scene menu --frames 1 --out TEMP/a.png --content TEMP/none", "klono shot: there is no content folder at TEMP/none" },
        { "sim --scene nope --frames 1", "klono sim: there is no scene 'nope'" },
        { "play --scene nope", "klono play: there is no scene 'nope'" },
        { "play --scene menu --record TEMP/r.input --watch", "klono play: --record and --watch do not go together" },
        { "sim --scene menu --frames 1 --input TEMP/missing.input", "klono sim: TEMP/missing.input: there is no such input file" },
        // every file a session writes is checked before the window opens
        { "play --scene menu --record TEMP", "klono play: --record TEMP is a folder, not a file" },
        { "play --scene menu --record TEMP/none/r.input", "klono play: --record TEMP/none/r.input: the folder TEMP/none does not exist" },
        { "play --scene menu --record TEMP/file/r.input", "klono play: --record TEMP/file/r.input: TEMP/file is a file, not a folder" },
        { "play --scene menu --frames 5 --frame-times TEMP", "klono play: --frame-times TEMP is a folder, not a file" },
        { "play --scene menu --frames 5 --frame-times TEMP/none/t.csv", "klono play: --frame-times TEMP/none/t.csv: the folder TEMP/none does not exist" },
        { "shot --scene menu --frames 1 --out TEMP", "klono shot: --out TEMP is a folder, not a file" },
        { "shot --scene menu --frames 1 --out TEMP/none/a.png", "klono shot: --out TEMP/none/a.png: the folder TEMP/none does not exist" },
        // a data folder that is a file, an empty content folder
        { "play --data-dir TEMP/file", "klono play: the data folder TEMP/file is a file, not a folder" },
        { "sim --scene menu --frames 1 --data-dir TEMP/file", "klono sim: the data folder TEMP/file is a file, not a folder" },
        { "shot --scene menu --frames 1 --out TEMP/a.png --data-dir TEMP/file", "klono shot: the data folder TEMP/file is a file, not a folder" },
        { "check --content TEMP/empty", "klono check: TEMP/empty is not a content folder: it has no scenes/ folder" },
        { "sim --scene menu --frames 1 --content TEMP/empty", "klono sim: TEMP/empty is not a content folder: it has no scenes/ folder" },
        { "play --scene menu", "klono play: no display to open a window on" },
        { "shot --scene menu --frames 1 --out TEMP/a.png", "klono shot: no display to open a window on" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_start_is_one_plain_line_and_exit_1(string line, string expected)
    {
        // Only the rows about a missing display depend on the platform. Outside Linux they return
        // here and count as passed.
        if (expected.Contains("no display") && !OperatingSystem.IsLinux()) return;
        var output = new StringWriter();
        var errors = new StringWriter();
        // No display, whatever the machine running the tests has.
        var context = new CommandContext(output, errors, name => null);
        // The line is cut at each space, with no quoting, so no argument in the table may contain
        // one. For example 'sim --frames 5' becomes three arguments.
        var args = line.Replace("TEMP", temp).Split(' ');

        int code = CommandLine.Run(args, context);

        // TrimEnd drops the closing line break, which would otherwise count as an extra empty line
        // in the limit of two below.
        var lines = errors.ToString().TrimEnd().Split('\n');
        Assert.Equal(1, code);
        Assert.Equal("", output.ToString());
        // The expected text needs the same replacement as the arguments, because messages repeat
        // the path as it was given.
        Assert.StartsWith(expected.Replace("TEMP", temp), lines[0]);
        // The error, and usage only after a misread command line; no type names, no stack.
        Assert.InRange(lines.Length, 1, 2);
        if (lines.Length == 2) Assert.StartsWith("usage: klono", lines[1]);
        // 'System.' would betray a .NET type name, and the indented 'at' below a stack trace, so
        // an exception printed whole fails here even if its first line looked right.
        Assert.DoesNotContain("System.", errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
    }

    [Fact]
    public void Sim_without_a_data_folder_runs_on_a_fresh_save()
    {
        var output = new StringWriter();
        // No --data-dir is passed, so the command has to find itself a place for the save. The
        // coin count of 0 shows that no earlier save was picked up.
        int code = CommandLine.Run(["sim", "--scene", "menu", "--frames", "3", "--dump", "pref:int:coin"],
            new CommandContext(output, new StringWriter(), name => null));

        Assert.Equal(0, code);
        Assert.Contains("\"pref:int:coin\": 0", output.ToString());
    }

    [Fact]
    public void A_temporary_data_folder_is_fresh_and_goes_away()
    {
        string path;
        using (var data = DataFolder.Temporary())
        {
            // The path is copied out because it is still needed after the using block has disposed
            // the folder.
            path = data.Path;
            Assert.Empty(Directory.GetFileSystemEntries(path));
            // With a file inside, disposal has to remove the contents too; deleting only an empty
            // folder would not pass.
            File.WriteAllText(Path.Combine(path, "prefs"), "x");
        }
        Assert.False(Directory.Exists(path));
        // A given folder belongs to the caller, so disposing the wrapper must not delete it. Here
        // it is the test's own folder, which Dispose still has to find.
        using (var given = DataFolder.Given(temp)) { }
        Assert.True(Directory.Exists(temp));
    }
}
