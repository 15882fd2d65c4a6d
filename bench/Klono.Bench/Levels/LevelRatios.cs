using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Klono.Bench.Levels;

/// <summary>
/// The level figures as ratios measured in one process, the sides interleaved round by round so a
/// slow spell of a shared machine falls on all of them: a "misi 1.4" frame against Aether's step
/// of the same world (per physics step owed: a 1/60 s frame owes 5/6 of one), at 1× and 10× the
/// enemies, the growth from 1× to 10×, and the bytes a settled frame allocates.
/// The bare step runs two ways, each on its own copy of the settled world: as it always did (no
/// gravity, so its bodies drift off their ground and touch less as it runs), and with the game's
/// gravity, so it steps the same world in the same state as the frame does: the fair floor.
/// Times are the thread's own CPU time where the system has it (Linux), so the time the shared
/// machine spends elsewhere while this thread waits for a core is not counted on either side.
/// dotnet run -c Release --project bench/Klono.Bench -- level-ratios
/// </summary>
public static partial class LevelRatios
{
    private const int Rounds = 15;
    private const int FramesPerRound = 300;
    private const double StepsPerFrame = 5.0 / 6.0;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);

    private sealed record Result(int Factor, int Enemies, double Frame, double Bare, double Pulled, double Bytes,
        (int Touching, int DynamicPairs, int Awake) FrameWorld, (int Touching, int DynamicPairs, int Awake) BareWorld,
        (int Touching, int DynamicPairs, int Awake) PulledWorld);

    public static int Run()
    {
        var results = new List<Result>();
        foreach (int factor in new[] { 1, 10 })
        {
            var frameRig = new LevelRig("misi 1.4", factor);
            var bareRig = new LevelRig("misi 1.4", factor);
            var pulledRig = new LevelRig("misi 1.4", factor);
            // Tiered compilation puts a method's optimised code in only after it has been called a
            // while and the compiler's queue has gone quiet: a few hundred frames are not enough, so
            // all sides run for seconds before anything is measured.
            var warmup = Stopwatch.StartNew();
            while (warmup.Elapsed < WarmUp)
            {
                for (int i = 0; i < FramesPerRound; i++) frameRig.Frame();
                for (int i = 0; i < FramesPerRound; i++) bareRig.AetherStep();
                for (int i = 0; i < FramesPerRound; i++) pulledRig.AetherStep(gravity: true);
            }
            var frames = new List<double>();
            var bare = new List<double>();
            var pulled = new List<double>();
            long bytes = 0;
            int measured = 0;
            for (int round = 0; round < Rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                double start = ThreadMicroseconds();
                for (int i = 0; i < FramesPerRound; i++) frameRig.Frame();
                frames.Add((ThreadMicroseconds() - start) / FramesPerRound);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                measured += FramesPerRound;
                start = ThreadMicroseconds();
                for (int i = 0; i < FramesPerRound; i++) bareRig.AetherStep();
                bare.Add((ThreadMicroseconds() - start) / FramesPerRound);
                start = ThreadMicroseconds();
                for (int i = 0; i < FramesPerRound; i++) pulledRig.AetherStep(gravity: true);
                pulled.Add((ThreadMicroseconds() - start) / FramesPerRound);
            }
            results.Add(new Result(factor, frameRig.Enemies, Median(frames), Median(bare), Median(pulled), (double)bytes / measured,
                frameRig.Census(), bareRig.Census(), pulledRig.Census()));
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(OperatingSystem.IsLinux() ? "Thread CPU time per frame or step, median of the rounds." : "Wall time per frame or step, median of the rounds.");
        Console.WriteLine();
        Console.WriteLine("| Enemies | Aether step, gravity | Aether step, none (old floor) | Level frame | Frame / (5/6 step) | Same, old floor | Allocated a frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Format(inv, "| {0} ({1}×) | {2:0.0} µs | {3:0.0} µs | {4:0.0} µs | {5:0.00} | {6:0.00} | {7:0} B |",
                r.Enemies, r.Factor, r.Pulled, r.Bare, r.Frame, r.Frame / (r.Pulled * StepsPerFrame), r.Frame / (r.Bare * StepsPerFrame), r.Bytes));
        var (one, ten) = (results[0], results[1]);
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "Growth 1× to 10× enemies: frame {0:0.00}×, Aether step with gravity {1:0.00}× (frame growth / step growth {2:0.00}), without {3:0.00}× ({4:0.00}); allocation {5:0} → {6:0} B",
            ten.Frame / one.Frame, ten.Pulled / one.Pulled, ten.Frame / one.Frame / (ten.Pulled / one.Pulled),
            ten.Bare / one.Bare, ten.Frame / one.Frame / (ten.Bare / one.Bare), one.Bytes, ten.Bytes));
        Console.WriteLine();
        Console.WriteLine("| World after the run | Touching contacts (dynamic–dynamic), awake moving bodies |");
        Console.WriteLine("|---|---|");
        foreach (var r in results)
        {
            Console.WriteLine(string.Format(inv, "| {0}×: game frame | {1} ({2}), {3} |", r.Factor, r.FrameWorld.Touching, r.FrameWorld.DynamicPairs, r.FrameWorld.Awake));
            Console.WriteLine(string.Format(inv, "| {0}×: bare step, gravity | {1} ({2}), {3} |", r.Factor, r.PulledWorld.Touching, r.PulledWorld.DynamicPairs, r.PulledWorld.Awake));
            Console.WriteLine(string.Format(inv, "| {0}×: bare step, none | {1} ({2}), {3} |", r.Factor, r.BareWorld.Touching, r.BareWorld.DynamicPairs, r.BareWorld.Awake));
        }
        return 0;
    }

    private static readonly Stopwatch Wall = Stopwatch.StartNew();

    /// <summary>This thread's CPU time in µs (Linux), else the wall clock.</summary>
    private static double ThreadMicroseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        return Wall.Elapsed.TotalMicroseconds;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
