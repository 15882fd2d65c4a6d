using System.CommandLine;
using System.Globalization;
using Klono.Platform;

namespace Klono.Desktop.Commands;

/// <summary>The `klono` command line: play (the default), sim, shot and check.</summary>
public static class CommandLine
{
    public static int Run(string[] args) => Build().Parse(args).Invoke();

    /// <summary>The commands, for running and for tests that only parse.</summary>
    public static RootCommand Build()
    {
        // Every command reads content from and keeps data in folders a designer or a test may choose.
        var content = new Option<string>("--content")
        {
            Description = "The content folder (default: the repository's content/)",
            HelpName = "DIR",
            Recursive = true,
            DefaultValueFactory = _ => ContentPaths.DefaultContentDir(),
        };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "The folder for saved data (default: the platform's data folder)",
            HelpName = "DIR",
            Recursive = true,
            DefaultValueFactory = _ => ContentPaths.DefaultDataDir(),
        };

        var root = new RootCommand("Klono, a 2D action platformer");
        root.Options.Add(content);
        root.Options.Add(dataDir);

        // play, also what plain `klono` does
        var playScene = new Option<string?>("--scene") { Description = "The scene to start in (default: the first)", HelpName = "NAME" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen" };
        var play = new Command("play", "Play in a window");
        play.Options.Add(playScene);
        play.Options.Add(fullscreen);
        // Scripted runs, for measuring frame pacing in a real window.
        var playInput = new Option<string?>("--input") { Description = "An input file played alongside the devices: one 'FRAME ACTION ARGUMENT' a line", HelpName = "FILE" };
        var playFrames = new Option<int?>("--frames") { Description = "End by itself after N frames", HelpName = "N" };
        var playFrameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's interval, engine and drawing times (ms) to this CSV file", HelpName = "FILE" };
        play.Options.Add(playInput);
        play.Options.Add(playFrames);
        play.Options.Add(playFrameTimes);
        play.SetAction(r => PlayCommand.Run(r.GetValue(content)!, r.GetValue(dataDir)!, r.GetValue(playScene), r.GetValue(fullscreen),
            r.GetValue(playInput), r.GetValue(playFrames), r.GetValue(playFrameTimes)));
        var rootScene = new Option<string?>("--scene") { Description = "The scene to start in (default: the first)", HelpName = "NAME" };
        var rootFullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen" };
        root.Options.Add(rootScene);
        root.Options.Add(rootFullscreen);
        root.SetAction(r => PlayCommand.Run(r.GetValue(content)!, r.GetValue(dataDir)!, r.GetValue(rootScene), r.GetValue(rootFullscreen)));
        root.Subcommands.Add(play);

        // sim
        var simScene = new Option<string>("--scene") { Description = "The scene to run", HelpName = "NAME", Required = true };
        var simFrames = new Option<int>("--frames") { Description = "Frames to run, at 1/60 s each", HelpName = "N", Required = true };
        var simInput = new Option<string?>("--input") { Description = "An input file: one 'FRAME ACTION ARGUMENT' a line", HelpName = "FILE" };
        var dump = new Option<string[]>("--dump")
        {
            Description = "A value to print at the end: OBJECT-PATH:Component.member, OBJECT-PATH:transform.position, OBJECT-PATH:active, pref:int:KEY, scene",
            HelpName = "PROBE",
        };
        var sim = new Command("sim", "Run a scene headless and print the result as JSON");
        sim.Options.Add(simScene);
        sim.Options.Add(simFrames);
        sim.Options.Add(simInput);
        sim.Options.Add(dump);
        sim.SetAction(r => SimCommand.Run(r.GetValue(content)!, r.GetValue(dataDir)!, r.GetValue(simScene)!, r.GetValue(simFrames),
            r.GetValue(simInput), r.GetValue(dump) ?? []));
        root.Subcommands.Add(sim);

        // shot
        var shotScene = new Option<string>("--scene") { Description = "The scene to run", HelpName = "NAME", Required = true };
        var shotFrames = new Option<int>("--frames") { Description = "Frames to run before the picture", HelpName = "N", Required = true };
        var shotOut = new Option<string>("--out") { Description = "The PNG file to write", HelpName = "FILE", Required = true };
        var shotSize = new Option<string>("--size") { Description = "Window size", HelpName = "WxH", DefaultValueFactory = _ => "1280x720" };
        var shotInput = new Option<string?>("--input") { Description = "An input file: one 'FRAME ACTION ARGUMENT' a line", HelpName = "FILE" };
        var shot = new Command("shot", "Run a scene in a window and save what it shows after some frames");
        shot.Options.Add(shotScene);
        shot.Options.Add(shotFrames);
        shot.Options.Add(shotOut);
        shot.Options.Add(shotSize);
        shot.Options.Add(shotInput);
        shot.SetAction(r =>
        {
            var size = r.GetValue(shotSize)!;
            if (!TryParseSize(size, out int w, out int h))
            {
                Console.Error.WriteLine($"klono shot: --size is WIDTHxHEIGHT, such as 1280x720, not '{size}'");
                return 1;
            }
            return ShotCommand.Run(r.GetValue(content)!, r.GetValue(dataDir)!, r.GetValue(shotScene)!, r.GetValue(shotFrames),
                r.GetValue(shotOut)!, w, h, r.GetValue(shotInput));
        });
        root.Subcommands.Add(shot);

        // check
        var check = new Command("check", "Validate all content; exit 1 with every error listed");
        check.SetAction(r => CheckCommand.Run(r.GetValue(content)!));
        root.Subcommands.Add(check);

        return root;
    }

    /// <summary>"1280x720" into its width and height (both 1 to 16384).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}
