using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Klono.Desktop.Host;

/// <summary>
/// Each frame's timings in a scripted window run: the time since the previous frame began, the
/// engine's frame (hooks, physics, sound) and the drawing up to the swap, in milliseconds.
/// </summary>
public sealed class FrameTimes
{
    private readonly List<(double Interval, double Engine, double Draw)> frames = new();

    public IReadOnlyList<(double Interval, double Engine, double Draw)> Frames => frames;

    public void Add(long intervalTicks, long engineTicks, long drawTicks) =>
        frames.Add((Milliseconds(intervalTicks), Milliseconds(engineTicks), Milliseconds(drawTicks)));

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>One line a frame: "frame,interval_ms,engine_ms,draw_ms", after a header line.</summary>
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
        var text = new StringBuilder("frame,interval_ms,engine_ms,draw_ms\n");
        for (int i = 0; i < frames.Count; i++)
        {
            var (interval, engine, draw) = frames[i];
            text.Append(CultureInfo.InvariantCulture, $"{i + 1},{interval:0.###},{engine:0.###},{draw:0.###}\n");
        }
        return text.ToString();
    }
}
