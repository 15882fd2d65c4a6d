using System.Diagnostics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Klono.Desktop.Host;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Bench.Desktop;

/// <summary>
/// From starting a process to its first frame on screen: the game opening the showcase beside a
/// bare raylib program that opens a window and clears it. Both are this same program started
/// again with a role to play, so both pay the same .NET start-up. Goal: at most 2× (with the
/// caches of an earlier run; the first run ever is measured too).
/// Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Klono.Bench -- --filter '*StartupBench*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBench
{
    private const string BareRole = "--klono-bench-bare-window";
    private const string ShowcaseRole = "--klono-bench-showcase";
    private const string FirstFrame = "first frame";

    private string dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "klono-startup-bench");
        Directory.CreateDirectory(dataDir);
    }

    [Benchmark(Baseline = true)]
    public TimeSpan BareRaylibWindow() => TimeToFirstFrame(BareRole);

    /// <summary>A player's usual start: the art and sounds rendered by an earlier run wait in the cache.</summary>
    [Benchmark]
    public TimeSpan ShowcaseFirstFrame() => TimeToFirstFrame(ShowcaseRole, dataDir);

    /// <summary>The very first start: nothing cached, every SVG parsed and every sound rendered.</summary>
    [Benchmark]
    public TimeSpan ShowcaseFirstFrameFirstRun()
    {
        var fresh = Path.Combine(Path.GetTempPath(), "klono-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return TimeToFirstFrame(ShowcaseRole, fresh);
        }
        finally
        {
            if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true);
        }
    }

    /// <summary>Starts this program in a role and waits for it to say its first frame is drawn.</summary>
    internal static TimeSpan TimeToFirstFrame(params string[] args)
    {
        var info = RoleStart(asGame: args[0] != BareRole);
        foreach (var a in args) info.ArgumentList.Add(a);

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && line != FirstFrame) { }
        var elapsed = clock.Elapsed;
        if (line is null) throw new InvalidOperationException($"the {args[0]} run never drew a frame");
        // Closing down is not part of starting: stop it at once.
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return elapsed;
    }

    /// <summary>
    /// Every role is started the same way, through `dotnet exec`; the game's roles run with the
    /// game's own runtime settings (klono.runtimeconfig.json, as `klono` starts), the bare window
    /// with this program's.
    /// </summary>
    private static ProcessStartInfo RoleStart(bool asGame)
    {
        var runtimeDir = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        // .../shared/Microsoft.NETCore.App/VERSION/ -> the dotnet root holding the host.
        var root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        if (!File.Exists(host)) host = "dotnet";
        var info = new ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        var gameConfig = Path.Combine(AppContext.BaseDirectory, "klono.runtimeconfig.json");
        if (asGame && File.Exists(gameConfig))
        {
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(gameConfig);
        }
        info.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        return info;
    }

    // The roles run before Main when this program is started with one of them.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunRole()
    {
        var args = Environment.GetCommandLineArgs();
        if (args.Contains(BareRole)) Environment.Exit(BareWindow());
        int i = Array.IndexOf(args, ShowcaseRole);
        if (i >= 0) Environment.Exit(Showcase(args.Length > i + 1 ? args[i + 1] : Path.GetTempPath()));
        int s = Array.IndexOf(args, SceneRole);
        if (s >= 0 && args.Length > s + 2) Environment.Exit(FirstFrameOf(args[s + 1], args[s + 2]));
    }

    internal const string SceneRole = "--klono-bench-scene";
    internal const string BareRoleName = BareRole;
    internal const string FirstFrameLine = FirstFrame;

    /// <summary>The game opening a scene as `klono play` does, up to its first frame on screen.</summary>
    private static int FirstFrameOf(string scene, string dataDir, bool sound = false, float frameTime = 1f / 60)
    {
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        using var host = GameHost.Open(new GameHost.Options(content, dataDir, Scene: scene, Sound: sound));
        if (!host.LoadScene()) return 1;
        host.Engine.Frame(frameTime);
        Raylib.BeginDrawing();
        host.Renderer.Draw(host.Engine.Scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrame);
        Console.Out.Flush();
        return 0;
    }

    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrame);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static int Showcase(string dataDir) => FirstFrameOf("showcase", dataDir, sound: true, frameTime: 0);
}
