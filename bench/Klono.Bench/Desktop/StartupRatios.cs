using System.Diagnostics;
using System.Globalization;
using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Bench.Desktop;

/// <summary>
/// Start to first frame as ratios to a bare raylib program (a window cleared once), the runs of
/// each kind interleaved in one sequence so a slow spell of the machine falls on all: the game
/// opening "loading" and "misi 1.1" with the caches of an earlier run (warm), and on a player's
/// very first start (fresh data folder). Each run is a new process of this program in a role.
/// With --published DIR the game's runs are that published build's own `klono play` (as players
/// start it; its settings file kept beside the data folder), a long level is added, and each
/// level's first frame interval (the whole of its first frame) is read off its frame times.
/// Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Klono.Bench -- startup-ratios [ROUNDS] [--published DIR]
/// </summary>
public static class StartupRatios
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 7;
        int p = Array.IndexOf(args, "--published");
        string? published = p >= 0 && p + 1 < args.Length ? Path.GetFullPath(args[p + 1]) : null;
        if (published is not null && !File.Exists(Path.Combine(published, "klono")))
        {
            Console.Error.WriteLine($"startup-ratios: no klono in {published} (dotnet publish src/Klono.Desktop -c Release -r linux-x64 ... -o DIR)");
            return 1;
        }
        string warm = Path.Combine(Path.GetTempPath(), published is null ? "klono-startup-ratios" : "klono-startup-ratios-published");
        Directory.CreateDirectory(warm);
        string[] scenes = published is null ? ["loading", "misi 1.1"] : ["loading", "misi 1.1", "misi 3.4"];
        // One run of each fills the caches that the warm runs find.
        foreach (var scene in scenes) Time(published, scene, warm);

        var bare = new List<double>();
        var times = scenes.ToDictionary(s => s, _ => (Warm: new List<double>(), First: new List<double>(), Interval: new List<double>()));
        for (int round = 0; round < rounds; round++)
        {
            bare.Add(StartupBench.TimeToFirstFrame(StartupBench.BareRoleName).TotalMilliseconds);
            foreach (var scene in scenes)
            {
                var (ms, interval) = Time(published, scene, warm);
                times[scene].Warm.Add(ms);
                if (interval is { } i) times[scene].Interval.Add(i);
                var fresh = Directory.CreateTempSubdirectory("klono-startup-first-");
                try
                {
                    times[scene].First.Add(Time(published, scene, fresh.FullName).Ms);
                }
                finally
                {
                    fresh.Delete(recursive: true);
                }
            }
        }

        var inv = CultureInfo.InvariantCulture;
        double b = Median(bare);
        Console.WriteLine(string.Format(inv, "bare raylib window: {0:0} ms (median of {1}){2}", b, rounds, published is null ? "" : $"; the game: {published}"));
        Console.WriteLine("| Scene | Warm | Warm / bare | First start | First / bare |" + (published is null ? "" : " First frame interval |"));
        Console.WriteLine("|---|---:|---:|---:|---:|" + (published is null ? "" : "---:|"));
        foreach (var scene in scenes)
        {
            double w = Median(times[scene].Warm), f = Median(times[scene].First);
            string interval = published is null ? "" : string.Format(inv, " {0:0} ms |", Median(times[scene].Interval));
            Console.WriteLine(string.Format(inv, "| {0} | {1:0} ms | {2:0.00} | {3:0} ms | {4:0.00} |{5}", scene, w, w / b, f, f / b, interval));
        }
        return 0;
    }

    /// <summary>One start to the first frame in ms, and with a published build the first frame's interval.</summary>
    private static (double Ms, double? Interval) Time(string? published, string scene, string dataDir) =>
        published is null ? (StartupBench.TimeToFirstFrame(StartupBench.SceneRole, scene, dataDir).TotalMilliseconds, null)
            : TimePublished(published, scene, dataDir);

    /// <summary>
    /// The published `klono play` of a scene for a few frames: the time until it says its first
    /// frame is drawn (its start trace), and the interval of its first frame from its frame times.
    /// </summary>
    private static (double Ms, double? Interval) TimePublished(string published, string scene, string dataDir)
    {
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var csv = Path.Combine(dataDir, "frames.csv");
        var info = new ProcessStartInfo(Path.Combine(published, "klono"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--content", content, "--data-dir", Path.Combine(dataDir, "data"), "play", "--scene", scene, "--frames", "3", "--frame-times", csv })
            info.ArgumentList.Add(a);
        info.Environment[StartTrace.Variable] = "1";
        // The settings file as a player's: kept between warm runs, none on a first start.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "config");

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        string? line;
        while ((line = process.StandardError.ReadLine()) is not null && !line.Contains(StartTrace.FirstFrameStep, StringComparison.Ordinal)) { }
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (line is null) throw new InvalidOperationException($"{published}/klono never drew a frame of '{scene}'");
        _ = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{published}/klono play --scene '{scene}' ended with {process.ExitCode}");
        // Row 2 is the second frame: its interval is the whole of the first frame.
        var rows = File.ReadAllLines(csv);
        double? interval = rows.Length > 2 ? double.Parse(rows[2].Split(',')[1], CultureInfo.InvariantCulture) : null;
        return (elapsed, interval);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
