using System.Globalization;
using System.Text;
using Klono.Platform;

namespace Klono.Desktop.Input;

/// <summary>
/// Writes what the devices gave the game as an input file, frame by frame from the scene where it
/// began, so `klono sim --input` plays the session again: keys as the game saw them (after the
/// player's bindings), presses on the objects they landed on. While recording, the game steps at
/// the fixed 1/60 s of `sim`, so the same frames see the same input. The file begins with the saved
/// progress the session started from, so the replay has the same coins, weapons and open levels.
/// </summary>
public sealed class SessionRecorder : IInputListener
{
    private readonly StringBuilder lines = new();
    private readonly Engine engine;
    private readonly PlayerSettings startAssists;
    private readonly string startScene;
    private readonly IReadOnlyDictionary<string, object> startSave;
    private int frame;
    private int events;

    /// <param name="startSave">The preference store as it was before the first scene was built.</param>
    public SessionRecorder(Engine engine, string startScene, IReadOnlyDictionary<string, object> startSave)
    {
        this.engine = engine;
        // The assists the session begins with; a replay plays with them.
        startAssists = engine.Settings.Current.Clone();
        this.startScene = startScene;
        this.startSave = startSave;
        piecesBefore = PiecesShownSoFar;
    }

    private readonly int piecesBefore;

    /// <summary>Frames recorded so far.</summary>
    public int Frames => frame;

    /// <summary>
    /// Full-screen ads shown while recording. The game is held while one is up and the player
    /// closes it in their own time; neither is in the file, so a replay answers them as `sim`'s
    /// own network does and may part from the session after the first one.
    /// </summary>
    public int AdsShown => PiecesShownSoFar - piecesBefore;

    private int PiecesShownSoFar => (engine.Ads as HouseAdNetwork)?.PiecesShown ?? 0;

    /// <summary>Call after each frame has run.</summary>
    public void EndFrame() => frame++;

    public void KeyDown(Key key) => Add("hold", key.ToString());
    public void KeyUp(Key key) => Add("release", key.ToString());
    public void KeyTap(Key key) => Add("press", key.ToString());
    public void Click(SceneObject button) => Add("click", NameOf(button));

    public void Pointer(bool down, SceneObject? target)
    {
        if (target is null) return;
        Add(down ? "down" : "up", NameOf(target));
    }

    private void Add(string action, string argument)
    {
        events++;
        lines.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(action).Append(' ').Append(argument).Append('\n');
    }

    /// <summary>
    /// The object's name when that finds it, else its path from the scene's root ("/Canvas/pause
    /// panel/frame/menu button"), so a press lands on the same one when replayed.
    /// </summary>
    private string NameOf(SceneObject target)
    {
        if (ReferenceEquals(engine.Scene.Find(target.Name), target) && !target.Name.StartsWith('/')) return target.Name;
        var parts = new List<string>();
        for (var t = target.Transform; t is not null; t = t.Parent) parts.Add(t.Object.Name);
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    /// <summary>The whole file: a header saying how to replay it, then the events.</summary>
    public string Text()
    {
        var sb = new StringBuilder();
        sb.Append("# Recorded with klono play: ").Append(events).Append(" events over ").Append(frame).Append(" frames, from the scene '")
            .Append(startScene).Append("'.\n");
        sb.Append("# Replay: klono sim --scene \"").Append(startScene).Append("\" --frames ").Append(frame).Append(" --input THIS-FILE\n");
        sb.Append("# It starts from the saved progress below, the one it was played on (").Append(startSave.Count).Append(" entries).\n");
        if (AdsShown > 0)
            sb.Append("# ").Append(AdsShown).Append(" full-screen ads were shown while recording; a replay answers them its own way and may part from the session after the first.\n");
        sb.Append(InputScript.StartLines(startSave, startAssists));
        sb.Append(lines);
        return sb.ToString();
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Text());
    }

    /// <summary>Writes the recording into a file opened when the session began.</summary>
    public void Save(FileStream file)
    {
        file.SetLength(0);
        var bytes = new System.Text.UTF8Encoding(false).GetBytes(Text());
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
