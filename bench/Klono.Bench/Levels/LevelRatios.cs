using System.Diagnostics;
using System.Globalization;

namespace Klono.Bench.Levels;

/// <summary>
/// The level figures as ratios measured in one process, the two sides interleaved round by round
/// so a slow spell of a shared machine falls on both: a "misi 1.4" frame against Aether's step of
/// the same world (per physics step owed: a 1/60 s frame owes 5/6 of one), at 1× and 10× the
/// enemies, the growth from 1× to 10×, and the bytes a settled frame allocates.
/// dotnet run -c Release --project bench/Klono.Bench -- level-ratios
/// </summary>
public static class LevelRatios
{
    private const int Rounds = 15;
    private const int FramesPerRound = 300;
    private const double StepsPerFrame = 5.0 / 6.0;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);

    public static int Run()
    {
        var results = new List<(int Factor, int Enemies, double Frame, double Step, double Bytes)>();
        foreach (int factor in new[] { 1, 10 })
        {
            var frameRig = new LevelRig("misi 1.4", factor);
            var stepRig = new LevelRig("misi 1.4", factor);
            // Tiered compilation puts a method's optimised code in only after it has been called a
            // while and the compiler's queue has gone quiet: a few hundred frames are not enough, so
            // both sides run for seconds before anything is measured.
            var warmup = Stopwatch.StartNew();
            while (warmup.Elapsed < WarmUp)
            {
                for (int i = 0; i < FramesPerRound; i++) frameRig.Frame();
                for (int i = 0; i < FramesPerRound; i++) stepRig.AetherStep();
            }
            var frames = new List<double>();
            var steps = new List<double>();
            long bytes = 0;
            int measured = 0;
            for (int round = 0; round < Rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < FramesPerRound; i++) frameRig.Frame();
                frames.Add(clock.Elapsed.TotalMicroseconds / FramesPerRound);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                measured += FramesPerRound;
                clock.Restart();
                for (int i = 0; i < FramesPerRound; i++) stepRig.AetherStep();
                steps.Add(clock.Elapsed.TotalMicroseconds / FramesPerRound);
            }
            double frame = Median(frames), step = Median(steps);
            results.Add((factor, frameRig.Enemies, frame, step, (double)bytes / measured));
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| Enemies | Aether step | Level frame | Frame / (5/6 step) | Allocated a frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Format(inv, "| {0} ({1}×) | {2:0.0} µs | {3:0.0} µs | {4:0.00} | {5:0} B |",
                r.Enemies, r.Factor, r.Step, r.Frame, r.Frame / (r.Step * StepsPerFrame), r.Bytes));
        var (one, ten) = (results[0], results[1]);
        Console.WriteLine(string.Format(inv, "Growth 1× to 10× enemies: frame {0:0.00}×, Aether step {1:0.00}×, allocation {2:0.00} → {3:0.00} B",
            ten.Frame / one.Frame, ten.Step / one.Step, one.Bytes, ten.Bytes));
        return 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
