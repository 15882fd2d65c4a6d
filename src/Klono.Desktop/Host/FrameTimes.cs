using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Klono.Desktop.Host;

/// <summary>
/// Each frame's timings in a scripted window run, in milliseconds: the time since the previous
/// frame began, the engine's frame (hooks, physics, sound), the drawing until the renderer has
/// finished it (its submission, and the wait for the renderer that a software renderer spends
/// most of it in), the submission alone, and the rest of the frame: showing it (with vertical
/// sync, the wait for the screen) and waiting for the next frame's turn.
/// </summary>
public sealed class FrameTimes
{
    private readonly List<(double Interval, double Engine, double Draw, double Submit, double Present)> frames = new();

    public IReadOnlyList<(double Interval, double Engine, double Draw, double Submit, double Present)> Frames => frames;

    public void Add(long intervalTicks, long engineTicks, long drawTicks, long submitTicks, long presentTicks) =>
        frames.Add((Milliseconds(intervalTicks), Milliseconds(engineTicks), Milliseconds(drawTicks), Milliseconds(submitTicks), Milliseconds(presentTicks)));

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>One line a frame: "frame,interval_ms,engine_ms,draw_ms,submit_ms,present_ms", after a header line.</summary>
    public void Write(FileStream file)
    {
        file.SetLength(0);
        file.Write(Encoding.UTF8.GetBytes(Text()));
        file.Flush();
    }

    public void Write(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(file, Text());
    }

    private string Text()
    {
        var text = new StringBuilder("frame,interval_ms,engine_ms,draw_ms,submit_ms,present_ms\n");
        for (int i = 0; i < frames.Count; i++)
        {
            var (interval, engine, draw, submit, present) = frames[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{interval:0.###},{engine:0.###},{draw:0.###},{submit:0.###},{present:0.###}\n");
        }
        return text.ToString();
    }
}
