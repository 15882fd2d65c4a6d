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

    /// <summary>Where the pivot goes instead of <see cref="Position"/> while the parent is taller than wide.</summary>
    public Vector2? TallPosition { get; set; }
    /// <summary>The size used instead of <see cref="Size"/> while the parent is taller than wide.</summary>
    public Vector2? TallSize { get; set; }
    /// <summary>
    /// Scales the widget, about its anchors' reference point, on a tall screen to the size a wide
    /// screen of the same shorter side gives it, or less, so that it and its growing siblings keep
    /// inside their parent: an interface laid out for a wide screen reads as large on a tall one.
    /// </summary>
    public bool Grow { get; set; }
    /// <summary>
    /// For <see cref="Grow"/>: the room what it holds takes, where that is more than its own
    /// rectangle (buttons standing out of a panel, a full-screen layer holding a dialog). A
    /// stretched widget keeps covering its anchors' area while what it holds grows.
    /// </summary>
    public Vector2? GrowSize { get; set; }

    /// <summary>Neither drawn nor pressed, with its children, while it stays active and findable.</summary>
    public bool Hidden { get; set; }
}
