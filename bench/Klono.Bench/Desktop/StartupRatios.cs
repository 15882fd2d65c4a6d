using System.Globalization;

namespace Klono.Bench.Desktop;

/// <summary>
/// Start to first frame as ratios to a bare raylib program (a window cleared once), the runs of
/// each kind interleaved in one sequence so a slow spell of the machine falls on all: the game
/// opening "loading" and "misi 1.1" with the caches of an earlier run (warm), and on a player's
/// very first start (fresh data folder). Each run is a new process of this program in a role.
/// Needs a display: run under xvfb-run.
/// dotnet run -c Release --project bench/Klono.Bench -- startup-ratios [ROUNDS]
/// </summary>
public static class StartupRatios
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 7;
        string warm = Path.Combine(Path.GetTempPath(), "klono-startup-ratios");
        Directory.CreateDirectory(warm);
        string[] scenes = ["loading", "misi 1.1"];
        // One run of each fills the caches that the warm runs find.
        foreach (var scene in scenes) StartupBench.TimeToFirstFrame(StartupBench.SceneRole, scene, warm);

        var bare = new List<double>();
        var times = scenes.ToDictionary(s => s, _ => (Warm: new List<double>(), First: new List<double>()));
        for (int round = 0; round < rounds; round++)
        {
            bare.Add(StartupBench.TimeToFirstFrame(StartupBench.BareRoleName).TotalMilliseconds);
            foreach (var scene in scenes)
            {
                times[scene].Warm.Add(StartupBench.TimeToFirstFrame(StartupBench.SceneRole, scene, warm).TotalMilliseconds);
                var fresh = Directory.CreateTempSubdirectory("klono-startup-first-");
                try
                {
                    times[scene].First.Add(StartupBench.TimeToFirstFrame(StartupBench.SceneRole, scene, fresh.FullName).TotalMilliseconds);
                }
                finally
                {
                    fresh.Delete(recursive: true);
                }
            }
        }

        var inv = CultureInfo.InvariantCulture;
        double b = Median(bare);
        Console.WriteLine(string.Format(inv, "bare raylib window: {0:0} ms (median of {1})", b, rounds));
        Console.WriteLine("| Scene | Warm | Warm / bare | First start | First / bare |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var scene in scenes)
        {
            double w = Median(times[scene].Warm), f = Median(times[scene].First);
            Console.WriteLine(string.Format(inv, "| {0} | {1:0} ms | {2:0.00} | {3:0} ms | {4:0.00} |", scene, w, w / b, f, f / b));
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
