using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in canvas units with y up: the anchors
/// (0..1 of the parent) give a reference area, <see cref="Position"/> moves the pivot from the
/// anchors' reference point, and <see cref="Size"/> is added to the anchored area's size (with
/// both anchors equal it is simply the widget's size).
/// </summary>
public sealed class WidgetRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Neither drawn nor pressed, with its children, while it stays active and findable.</summary>
    public bool Hidden { get; set; }
}
