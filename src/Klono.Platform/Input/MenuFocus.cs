using System.Numerics;

namespace Klono.Platform;

/// <summary>A step of keyboard or gamepad focus through a menu's buttons.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Walks the buttons of a menu without a mouse: the arrows go to the nearest button that way, Tab
/// to the next in reading order, and a press is sent to the focused button as a click would be.
/// Only buttons a click could reach count: interactable, shown, and not covered by a panel.
/// </summary>
public static class MenuFocus
{
    /// <summary>The reachable buttons with their on-screen rectangles, in reading order.</summary>
    public static List<(SceneObject Button, ScreenRect Rect)> Reachable(WidgetLayout layout)
    {
        var found = new List<(SceneObject, ScreenRect)>();
        foreach (var node in layout.Nodes)
        {
            if (node.Object.GetComponent<ButtonWidget>() is not { IsActiveAndEnabled: true, Interactable: true }) continue;
            var rect = node.Clip is { } clip ? node.Rect.Intersect(clip) : node.Rect;
            if (rect.Width < 1 || rect.Height < 1) continue;
            if (layout.HitTest(rect.Center) is not { } hit || !IsWithin(hit, node.Object)) continue;
            found.Add((node.Object, rect));
        }
        // Reading order: rows from the top (a row is anything within a third of a button's height), then left to right.
        found.Sort((a, b) =>
        {
            float rowTolerance = Math.Min(a.Item2.Height, b.Item2.Height) / 3f;
            float dy = a.Item2.Center.Y - b.Item2.Center.Y;
            if (Math.Abs(dy) > rowTolerance) return dy.CompareTo(0f);
            return a.Item2.Center.X.CompareTo(b.Item2.Center.X);
        });
        return found;
    }

    /// <summary>Where the focus goes from <paramref name="current"/>; the first button when nothing (reachable) had it.</summary>
    public static SceneObject? Move(SceneObject? current, FocusMove move, IReadOnlyList<(SceneObject Button, ScreenRect Rect)> buttons)
    {
        if (buttons.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < buttons.Count; i++)
            if (ReferenceEquals(buttons[i].Button, current)) at = i;
        if (at < 0) return buttons[0].Button;

        switch (move)
        {
            case FocusMove.None: return current;
            case FocusMove.Next: return buttons[(at + 1) % buttons.Count].Button;
            case FocusMove.Previous: return buttons[(at + buttons.Count - 1) % buttons.Count].Button;
        }
        var way = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = buttons[at].Rect.Center;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == at) continue;
            var d = buttons[i].Rect.Center - from;
            float along = Vector2.Dot(d, way);
            if (along < 1f) continue;
            float across = MathF.Abs(way.X * d.Y - way.Y * d.X);
            // Straight ahead beats near but far to the side.
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = buttons[i].Button;
            }
        }
        return best ?? current;
    }

    /// <summary>Presses and releases the button in the next frame, as a click on its middle would.</summary>
    public static void Press(InputState input, SceneObject button, ScreenRect rect)
    {
        input.PointerDown(button, PointerTargetKind.Widget, rect.Center);
        input.PointerUp(button, PointerTargetKind.Widget, rect.Center);
    }

    private static bool IsWithin(SceneObject hit, SceneObject button)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, button)) return true;
        return false;
    }
}
