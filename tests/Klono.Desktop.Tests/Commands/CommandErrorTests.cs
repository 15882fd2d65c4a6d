/*
 * Feeds whole command lines to CommandLine.Run in process, with string writers for the two outputs
 * and a lookup that answers null to every name, so no display is found. Cases pairs a line with
 * the start of its expected error, and one theory checks them all for the same shape. The last two
 * tests cover the data folder: a run without one starts fresh, and a temporary one is removed
 * after use.
 */
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

/// <summary>Every bad start gives exit status 1, nothing on stdout and one plain line on stderr naming the command.</summary>
public class CommandErrorTests : IDisposable
{
    /// <summary>
    /// Replaces TEMP in the cases below, both in the command line and in the expected text.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("klono-cli-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    /// <summary>
    /// The expected text is only the start of the first error line. The order of checks shows here
    /// as well: play with an unknown scene must name the scene, although there is no display
    /// either.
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
        { "play --scene menu", "klono play: no display to open a window on" },
        { "shot --scene menu --frames 1 --out TEMP/a.png", "klono shot: no display to open a window on" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_start_is_one_plain_line_and_exit_1(string line, string expected)
    {
        // The two cases without a display are tried on Linux only; elsewhere they return early and
        // count as passed.
        if (expected.Contains("no display") && !OperatingSystem.IsLinux()) return;
        var output = new StringWriter();
        var errors = new StringWriter();
        // No display, whatever the machine running the tests has.
        var context = new CommandContext(output, errors, name => null);
        // The line is split at spaces after TEMP is filled in, so neither an argument nor the temp
        // path may contain one.
        var args = line.Replace("TEMP", temp).Split(' ');

        int code = CommandLine.Run(args, context);

        var lines = errors.ToString().TrimEnd().Split('\n');
        Assert.Equal(1, code);
        Assert.Equal("", output.ToString());
        Assert.StartsWith(expected.Replace("TEMP", temp), lines[0]);
        // The error, and usage only after a misread command line; no type names, no stack.
        Assert.InRange(lines.Length, 1, 2);
        if (lines.Length == 2) Assert.StartsWith("usage: klono", lines[1]);
        Assert.DoesNotContain("System.", errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
    }

    [Fact]
    public void Sim_without_a_data_folder_runs_on_a_fresh_save()
    {
        var output = new StringWriter();
        // No --data-dir is given, so the coin count must come from an empty save and read 0,
        // whatever the player's own save on this machine holds.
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
            // Kept outside the using block, so the folder can be looked for after it has been
            // disposed of.
            path = data.Path;
            Assert.Empty(Directory.GetFileSystemEntries(path));
            // A file is left inside, so disposing has to remove a folder that is not empty.
            File.WriteAllText(Path.Combine(path, "prefs"), "x");
        }
        Assert.False(Directory.Exists(path));
        // Disposing of a folder the caller gave must leave it alone. Dispose of this class also
        // needs it, since deleting a missing directory throws.
        using (var given = DataFolder.Given(temp)) { }
        Assert.True(Directory.Exists(temp));
    }
}
