using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Klono.Platform;

namespace Klono.Desktop.Commands;

/// <summary>
/// The `klono` command line: play (the default), sim, shot and check. Every failure is one line on
/// stderr, "klono COMMAND: what is wrong", and exit status 1; usage goes to stderr with it.
/// </summary>
public static partial class CommandLine
{
    /// <summary>The most frames one run may ask for: over four hours of game at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;

    /// <summary>The largest picture `shot` makes on any GPU; a GPU with a smaller limit lowers it.</summary>
    public const int MaxShotSide = 8192;

    public static int Run(string[] args) => Run(args, new CommandContext(Console.Out, Console.Error, Environment.GetEnvironmentVariable));

    public static int Run(string[] args, CommandContext context)
    {
        var parse = Build(context).Parse(args);
        if (parse.Errors.Count > 0)
        {
            var command = parse.CommandResult.Command;
            context.Errors.WriteLine($"{NameOf(command)}: {Plain(parse.Errors[0].Message)}");
            context.Errors.WriteLine($"usage: {Usage(command)}");
            return 1;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = context.Output, Error = context.Errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            // A fault of the program itself: still one plain line, never a stack trace.
            context.Errors.WriteLine($"{NameOf(parse.CommandResult.Command)}: {OneLine(e.Message)}");
            return 1;
        }
    }

    /// <summary>The commands, for running and for tests that only parse.</summary>
    public static RootCommand Build() => Build(new CommandContext(Console.Out, Console.Error, Environment.GetEnvironmentVariable));

    public static RootCommand Build(CommandContext context)
    {
        // Every command reads content from and keeps data in folders a designer or a test may choose.
        var content = new Option<string>("--content")
        {
            Description = "The content folder (default: the repository's content/)",
            HelpName = "DIR",
            Recursive = true,
            DefaultValueFactory = _ => ContentPaths.DefaultContentDir(),
        };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The folder for saved data (default: the platform's data folder for play, a fresh temporary folder for sim and shot)",
            HelpName = "DIR",
            Recursive = true,
        };
        var verbose = new Option<bool>("--verbose")
        {
            Description = "Also show what the sound and window libraries say",
            Recursive = true,
        };

        var root = new RootCommand("Klono, a 2D action platformer");
        root.Options.Add(content);
        root.Options.Add(dataDir);
        root.Options.Add(verbose);

        CommandRun Common(ParseResult r, string name) => new(name, r.GetValue(content)!, r.GetValue(dataDir), r.GetValue(verbose), context);

        // play, also what plain `klono` does
        var play = new Command("play", "Play in a window");
        var playOptions = PlayOptions(play);
        play.SetAction(r => PlayCommand.Run(Common(r, "klono play"), playOptions(r)));
        root.Subcommands.Add(play);
        var rootPlayOptions = PlayOptions(root);
        root.SetAction(r => PlayCommand.Run(Common(r, "klono"), rootPlayOptions(r)));

        root.Subcommands.Add(Sim(Common));
        root.Subcommands.Add(Shot(Common));

        // check
        var check = new Command("check", "Validate all content; exit 1 with every error listed");
        check.SetAction(r => CheckCommand.Run(Common(r, "klono check")));
        root.Subcommands.Add(check);

        return root;
    }

    /// <summary>`sim`: a scene run headless, its result printed as JSON.</summary>
    private static Command Sim(Func<ParseResult, string, CommandRun> common)
    {
        var simScene = new Option<string>("--scene") { Description = "The scene to run", HelpName = "NAME", Required = true };
        var simFrames = FramesOption("Frames to run, at 1/60 s each");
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
        sim.SetAction(r => SimCommand.Run(common(r, "klono sim"), r.GetValue(simScene)!, r.GetValue(simFrames),
            r.GetValue(simInput), r.GetValue(dump) ?? []));
        return sim;
    }

    /// <summary>`shot`: a scene run in a window, what it shows saved as a picture.</summary>
    private static Command Shot(Func<ParseResult, string, CommandRun> common)
    {
        var shotScene = new Option<string>("--scene") { Description = "The scene to run", HelpName = "NAME", Required = true };
        var shotFrames = FramesOption("Frames to run before the picture");
        var shotOut = new Option<string>("--out") { Description = "The PNG file to write", HelpName = "FILE", Required = true };
        var shotSize = new Option<(int Width, int Height)>("--size")
        {
            Description = $"Picture size, at most {MaxShotSide}x{MaxShotSide} (or what the GPU holds)",
            HelpName = "WxH",
            DefaultValueFactory = _ => (1280, 720),
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (TryParseSize(text, out int w, out int h)) return (w, h);
                r.AddError($"--size is WIDTHxHEIGHT from 1x1 to {MaxShotSide}x{MaxShotSide}, such as 1280x720, not '{text}'");
                return default;
            },
        };
        var shotInput = new Option<string?>("--input") { Description = "An input file: one 'FRAME ACTION ARGUMENT' a line", HelpName = "FILE" };
        var shot = new Command("shot", "Run a scene in a window and save what it shows after some frames");
        shot.Options.Add(shotScene);
        shot.Options.Add(shotFrames);
        shot.Options.Add(shotOut);
        shot.Options.Add(shotSize);
        shot.Options.Add(shotInput);
        shot.SetAction(r =>
        {
            var (w, h) = r.GetValue(shotSize);
            return ShotCommand.Run(common(r, "klono shot"), r.GetValue(shotScene)!, r.GetValue(shotFrames), r.GetValue(shotOut)!, w, h,
                r.GetValue(shotInput));
        });
        return shot;
    }

    /// <summary>The options of playing, on `play` and on plain `klono`; gives a reader of their values.</summary>
    private static Func<ParseResult, PlayCommand.Request> PlayOptions(Command command)
    {
        var scene = new Option<string?>("--scene") { Description = "The scene to start in (default: the first)", HelpName = "NAME" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Fill the screen" };
        var record = new Option<string?>("--record") { Description = "Write the session's input to an input file that `sim --input` replays", HelpName = "FILE" };
        var watch = new Option<bool>("--watch") { Description = "Reload the scene when one of its files changes" };
        var noShake = new Option<bool>("--no-shake") { Description = "Keep the picture still when the game would shake it" };
        // The variable KLONO_SERVER does the same.
        var server = new Option<string?>("--server") { Description = "The save server's address (default: http://127.0.0.1:5080/; https unless on this machine)", HelpName = "URL" };
        command.Options.Add(scene);
        command.Options.Add(fullscreen);
        command.Options.Add(record);
        command.Options.Add(watch);
        // Scripted runs, for measuring frame pacing in a real window.
        var input = new Option<string?>("--input") { Description = "An input file played alongside the devices: one 'FRAME ACTION ARGUMENT' a line", HelpName = "FILE" };
        var frames = FramesOption("End by itself after N frames");
        frames.Required = false;
        var frameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's interval, engine time, drawing time (until the renderer is done), its submission and the present (ms) to this CSV file", HelpName = "FILE" };
        command.Options.Add(noShake);
        command.Options.Add(server);
        command.Options.Add(input);
        command.Options.Add(frames);
        command.Options.Add(frameTimes);
        return r => new PlayCommand.Request(r.GetValue(scene), r.GetValue(fullscreen))
        {
            RecordFile = r.GetValue(record),
            Watch = r.GetValue(watch),
            NoShake = r.GetValue(noShake),
            Server = r.GetValue(server),
            InputFile = r.GetValue(input),
            Frames = r.GetResult(frames) is { Implicit: false } ? r.GetValue(frames) : null,
            FrameTimesFile = r.GetValue(frameTimes),
        };
    }

    private static Option<int> FramesOption(string description) => new("--frames")
    {
        Description = $"{description} (0 to {MaxFrames})",
        HelpName = "N",
        Required = true,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames > MaxFrames)
            {
                r.AddError($"--frames is a whole number from 0 to {MaxFrames}, not '{text}'");
                return 0;
            }
            return frames;
        },
    };

    /// <summary>"1280x720" into its width and height (both 1 to <see cref="MaxShotSide"/>).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        bool ok = parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= MaxShotSide && height is > 0 and <= MaxShotSide;
        if (!ok) width = height = 0;
        return ok;
    }

    /// <summary>"klono" or "klono sim".</summary>
    public static string NameOf(Command command) => command is RootCommand ? "klono" : $"klono {command.Name}";

    /// <summary>A one-line usage: the command, its required options and, in brackets, the others.</summary>
    public static string Usage(Command command)
    {
        var sb = new StringBuilder(NameOf(command));
        if (command is RootCommand) sb.Append(" [COMMAND]");
        foreach (var option in command.Options)
        {
            if (option is HelpOption or VersionOption || option.Hidden) continue;
            string part = option.HelpName is { } help ? $"{option.Name} {help}" : option.Name;
            sb.Append(' ').Append(option.Required ? part : $"[{part}]");
            if (option.AllowMultipleArgumentsPerToken || option.Arity.MaximumNumberOfValues > 1) sb.Append("...");
        }
        sb.Append($" (see '{NameOf(command)} --help')");
        return sb.ToString();
    }

    /// <summary>A parser message in plain words: no framework type names, one line.</summary>
    public static string Plain(string message)
    {
        var text = TypeName().Replace(message, "");
        text = OneLine(text).TrimEnd('.', ' ');
        return text.Length > 0 ? char.ToLowerInvariant(text[0]) + text[1..] : "the command line is not understood";
    }

    private static string OneLine(string text) => text.Replace('\r', ' ').Replace('\n', ' ').Trim();

    [GeneratedRegex(@"\s*as expected type '[^']*'")]
    private static partial Regex TypeName();
}

/// <summary>Where a command writes and what it sees of the environment; tests give their own.</summary>
public sealed record CommandContext(TextWriter Output, TextWriter Errors, Func<string, string?> Environment);

/// <summary>What every command gets: its name for messages, the folders, the verbosity and the context.</summary>
public sealed record CommandRun(string Name, string ContentDir, string? DataDir, bool Verbose, CommandContext Context)
{
    public TextWriter Errors => Context.Errors;
    public TextWriter Output => Context.Output;

    /// <summary>Writes "klono COMMAND: message" on stderr and gives exit status 1.</summary>
    public int Fail(string message)
    {
        Errors.WriteLine($"{Name}: {message.Replace('\r', ' ').Replace('\n', ' ')}");
        return 1;
    }

    /// <summary>Writes each of a list of faults (an input file's, a scene's) as <see cref="Fail(string)"/> does; exit status 1.</summary>
    public int FailEach(IEnumerable<string> messages)
    {
        foreach (var message in messages) Fail(message);
        return 1;
    }

    /// <summary>The scene the command names, when content/scenes has no file for it; null when it is there.</summary>
    public string? SceneProblem(string scene)
    {
        var file = Path.Combine(ContentDir, "scenes", scene + ".yaml");
        return File.Exists(file) ? null : $"there is no scene '{scene}' ({file} does not exist)";
    }

    /// <summary>The missing (or not a) content folder, or a data folder that is a file, named; null when both will do.</summary>
    public string? ContentProblem() =>
        File.Exists(ContentDir) ? $"the content folder {ContentDir} is a file, not a folder"
        : !Directory.Exists(ContentDir) ? $"there is no content folder at {ContentDir}"
        : !Directory.Exists(Path.Combine(ContentDir, "scenes")) ? $"{ContentDir} is not a content folder: it has no scenes/ folder"
        : DataDir is { } data && File.Exists(data) ? $"the data folder {data} is a file, not a folder"
        : null;
}
