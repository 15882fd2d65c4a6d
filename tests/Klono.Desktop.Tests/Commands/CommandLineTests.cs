/*
 * Tests how command lines are read, without running any command: Build gives the parser, and the
 * tests look at its errors and values. That is why paths such as /c and a.input need not exist.
 * The size parser and the choice of data folder are called directly, the latter with a made-up
 * platform name, environment lookup and home, so one machine can test all three platforms.
 */
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

public class CommandLineTests
{
    [Fact]
    public void Sim_takes_its_options_and_repeated_probes()
    {
        var r = CommandLine.Build().Parse(["sim", "--scene", "misi 1.1", "--frames", "600", "--input", "a.input",
            "--dump", "/Player:player.HPKlono", "--dump", "scene", "--content", "/c", "--data-dir", "/d"]);

        Assert.Empty(r.Errors);
        Assert.Equal("sim", r.CommandResult.Command.Name);
        Assert.Equal("misi 1.1", r.GetValue<string>("--scene"));
        Assert.Equal(600, r.GetValue<int>("--frames"));
        Assert.Equal("a.input", r.GetValue<string?>("--input"));
        // A repeated --dump adds to the list instead of replacing it, and the order given is kept.
        Assert.Equal(["/Player:player.HPKlono", "scene"], r.GetValue<string[]>("--dump")!);
        Assert.Equal("/c", r.GetValue<string>("--content"));
        Assert.Equal("/d", r.GetValue<string>("--data-dir"));
    }

    /// <summary>
    /// In turn: no scene, no frame count, a count that is not a number, a shot without an output
    /// file, and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("sim --frames 10")]
    [InlineData("sim --scene a")]
    [InlineData("sim --scene a --frames ten")]
    [InlineData("shot --scene a --frames 1")]
    [InlineData("fly")]
    public void Missing_or_bad_options_are_parse_errors(string line)
    {
        Assert.NotEmpty(CommandLine.Build().Parse(line.Split(' ')).Errors);
    }

    [Fact]
    public void Plain_klono_plays_and_the_folders_have_defaults()
    {
        // No command name is given, so these options must be accepted by the root command itself.
        var r = CommandLine.Build().Parse(["--scene", "menu", "--fullscreen"]);

        Assert.Empty(r.Errors);
        Assert.Equal("menu", r.GetValue<string?>("--scene"));
        Assert.True(r.GetValue<bool>("--fullscreen"));
        Assert.Equal(ContentPaths.DefaultContentDir(), r.GetValue<string>("--content"));
        // No data folder given: play takes the player's own, sim and shot a temporary one.
        Assert.Null(r.GetValue<string?>("--data-dir"));
        Assert.True(Directory.Exists(Path.Combine(ContentPaths.DefaultContentDir(), "scenes")));
    }

    [Fact]
    public void Shot_size_defaults_to_1280x720()
    {
        var r = CommandLine.Build().Parse(["shot", "--scene", "a", "--frames", "1", "--out", "a.png"]);
        Assert.Empty(r.Errors);
        Assert.Equal((1280, 720), r.GetValue<(int, int)>("--size"));
    }

    /// <summary>
    /// Both sides must lie from 1 to 8192, and the x may be of either case. So 8192x8192 is the
    /// largest size accepted and 0x720 is refused.
    /// </summary>
    [Theory]
    [InlineData("1280x720", true, 1280, 720)]
    [InlineData("640X480", true, 640, 480)]
    [InlineData("0x720", false, 0, 0)]
    [InlineData("1280", false, 0, 0)]
    [InlineData("-5x5", false, 0, 0)]
    [InlineData("8192x8192", true, 8192, 8192)]
    [InlineData("16384x16384", false, 0, 0)]
    public void Sizes_read_as_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, CommandLine.TryParseSize(text, out int width, out int height));
        // After a failed parse the out values are not looked at, so the zeros in those rows only
        // fill the columns.
        if (ok) Assert.Equal((w, h), (width, height));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only as an absolute path; empty or relative, it gives
    /// way to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("linux", "/xdg", "/xdg/klono")]
    [InlineData("linux", "", "/home/k/.local/share/klono")]
    [InlineData("linux", "relative/dir", "/home/k/.local/share/klono")]
    [InlineData("macos", "/xdg", "/home/k/Library/Application Support/klono")]
    public void The_data_folder_follows_the_platform(string system, string xdg, string expected)
    {
        var dir = ContentPaths.DataDirFor(system, name => name == "XDG_DATA_HOME" ? xdg : null, "/home/k");
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void On_windows_the_data_folder_is_under_appdata()
    {
        var dir = ContentPaths.DataDirFor("windows", name => name == "APPDATA" ? "C:/Users/k/AppData/Roaming" : null, "C:/Users/k");
        // Joined with Path.Combine because the separator depends on the system running the test,
        // not on the one named.
        Assert.Equal(Path.Combine("C:/Users/k/AppData/Roaming", "klono"), dir);
    }
}
