using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The ending's credits, rolled up the screen: on its first frame it writes the app
/// configuration's credit lists under its own object (a stack of rows), a heading row before each
/// list, copying the `heading` and `row` templates; then it moves its object up by `speed` canvas
/// units a second until `rollTo` is reached, where the list stands still. Without a configuration
/// (a run started here) the rows the scene holds stand alone.
/// </summary>
[NeedsComponent(typeof(WidgetRect))]
public class kreditTamat : Behaviour
{
    public SceneObject? heading;
    public SceneObject? row;
    public float speed = 40f;
    /// <summary>The object's y at which the roll stops, in canvas units.</summary>
    public float rollTo;

    /// <summary>The heading over each list, in the order the credits read.</summary>
    public static readonly (string Name, string Heading)[] Lists =
    [
        ("partner", "Dibangun dengan"),
        ("ui", "Gambar dan layar"),
        ("3D", "Model 3D"),
        ("sound", "Musik dan suara"),
    ];

    protected override void OnFirstFrame()
    {
        if (appConfig.Find(Scene) is not { } config || heading is null || row is null) return;
        if (config.creditText.Length > 0) Add(row, config.creditText);
        foreach (var (name, title) in Lists)
        {
            var (texts, _) = config.CreditList(name)!.Value;
            // The partner list's first entry is the place of the game's own line, written above.
            var entries = name == "partner" ? texts.Skip(1).ToList() : texts;
            if (entries.Count == 0) continue;
            Add(heading, title);
            foreach (var text in entries) Add(row, text);
        }
    }

    private void Add(SceneObject template, string text)
    {
        var copy = Scene.Instantiate(template, Object);
        copy.SetActive(true);
        if (copy.GetComponentsInChildren<TextWidget>().FirstOrDefault() is { } label) label.Text = text;
    }

    protected override void OnFrame()
    {
        var rect = Need.Component<WidgetRect>(Object);
        var p = rect.Position;
        if (p.Y >= rollTo) return;
        rect.Position = new Vector2(p.X, MathF.Min(rollTo, p.Y + speed * Time.DeltaTime));
    }
}
