using System.Globalization;
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Bench.Desktop;

/// <summary>
/// Frame pacing of a real window: `klono play` on "misi 1.1" with its playthrough for a bounded
/// number of frames, every frame's interval, engine time and drawing time recorded. Reports the
/// median and the 99th percentile interval, the frames longer than 1.5× the 60 Hz interval (hitches),
/// and the engine's and the renderer's own share (the drawing counted until the renderer has
/// finished it). Needs a display: run under xvfb-run, where the
/// drawing is done in software and dominates.
/// dotnet run -c Release --project bench/Klono.Bench -- frame-pacing [FRAMES]
/// </summary>
public static class FramePacing
{
    private const double Target = 1000.0 / 60;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1800;
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var data = Directory.CreateTempSubdirectory("klono-pacing-");
        var csv = Path.Combine(data.FullName, "frames.csv");
        try
        {
            int code = Klono.Desktop.Commands.CommandLine.Run(["play", "--content", content, "--data-dir", data.FullName, "--scene", "misi 1.1",
                "--input", Path.Combine(content, "playthroughs", "misi 1.1.input"),
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-times", csv]);
            if (code != 0) return code;
            var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).Select(f =>
                (Interval: double.Parse(f[1], CultureInfo.InvariantCulture), Engine: double.Parse(f[2], CultureInfo.InvariantCulture),
                 Draw: double.Parse(f[3], CultureInfo.InvariantCulture), Submit: double.Parse(f[4], CultureInfo.InvariantCulture))).ToList();
            var intervals = rows.Select(r => r.Interval).Order().ToList();
            double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
            var engine = rows.Select(r => r.Engine).Order().ToList();
            var draw = rows.Select(r => r.Draw).Order().ToList();
            var submit = rows.Select(r => r.Submit).Order().ToList();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "{0} frames of misi 1.1: interval p50 {1:0.00} ms, p99 {2:0.00} ms, {3} over {4:0.0} ms (1.5x the 60 Hz interval)",
                rows.Count, P(intervals, 0.5), P(intervals, 0.99), intervals.Count(i => i > 1.5 * Target), 1.5 * Target));
            Console.WriteLine(string.Format(inv, "engine p50 {0:0.00} ms, p99 {1:0.00} ms, max {2:0.00} ms; drawing p50 {3:0.00} ms, p99 {4:0.00} ms, max {5:0.00} ms",
                P(engine, 0.5), P(engine, 0.99), engine[^1], P(draw, 0.5), P(draw, 0.99), draw[^1]));
            Console.WriteLine(string.Format(inv, "of the drawing, submitting p50 {0:0.00} ms (the rest is the wait for the renderer)", P(submit, 0.5)));
            Console.WriteLine(string.Format(inv, "share of the frame: engine {0:0.0} %, drawing {1:0.0} %, the rest (swap, waiting for the next frame) {2:0.0} %",
                100 * rows.Sum(r => r.Engine) / rows.Sum(r => r.Interval), 100 * rows.Sum(r => r.Draw) / rows.Sum(r => r.Interval),
                100 * (1 - rows.Sum(r => r.Engine + r.Draw) / rows.Sum(r => r.Interval))));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
