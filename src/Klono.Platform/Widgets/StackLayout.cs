namespace Klono.Platform;

/// <summary>
/// Lays its active children out top to bottom in sibling order, each as tall as its own
/// <see cref="WidgetRect.Size"/>, and (with <see cref="FitHeight"/>) grows to hold them all, so
/// rows added at run time line up and a scroll view over it scrolls the whole list.
/// </summary>
public sealed class StackLayout : Behaviour
{
    /// <summary>Canvas units between two rows.</summary>
    public float Spacing { get; set; } = 10f;
    /// <summary>Canvas units above the first row and below the last.</summary>
    public float Padding { get; set; }
    public bool FitHeight { get; set; } = true;
}
