namespace Klono.Platform;

/// <summary>
/// A clipped viewport over a taller content object that scrolls vertically. Position 1 shows the
/// top of the content, 0 its bottom.
/// </summary>
public sealed class ScrollView : Behaviour
{
    public SceneObject? Content { get; set; }
    public float VerticalPosition
    {
        get => verticalPosition;
        set => verticalPosition = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }
    /// <summary>Canvas units scrolled per mouse-wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;
    /// <summary>A thin bar at the right edge shows how much there is and where the view is, while the content overflows.</summary>
    public bool ShowBar { get; set; } = true;

    private float verticalPosition = 1f;
}
