using System.Diagnostics;
using System.Globalization;

namespace Klono.Bench.Levels;

/// <summary>
/// Runs frames of "misi 1.4" (or Aether's bare step of it) for a while and nothing else, for a
/// sampling profiler to watch; it measures nothing itself.
/// DOTNET_PerfMapEnabled=1 perf record -g dotnet bench/Klono.Bench/bin/Release/net10.0/Klono.Bench.dll level-spin [FACTOR] [SECONDS] [step]
/// </summary>
public static class LevelSpin
{
    public static int Run(string[] args)
    {
        int factor = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        bool step = args.Length > 2 && args[2] == "step";
        var rig = new LevelRig("misi 1.4", factor);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 100; i++)
            {
                if (step) rig.AetherStep();
                else rig.Frame();
            }
            frames += 100;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames, {1:0.0} µs each; {2} collections ({3} of the youngest generation only, {4} full), {5:0} ms paused",
            frames, clock.Elapsed.TotalMicroseconds / frames, GC.CollectionCount(0), GC.CollectionCount(0) - GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration().TotalMilliseconds));
        return 0;
    }
}
