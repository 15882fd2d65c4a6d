using System.Numerics;

namespace Klono.Platform;

/// <summary>A rectangle in screen pixels: origin top-left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        float x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>One laid-out interface object: its rectangle on screen and what clips it.</summary>
public sealed class WidgetNode
{
    internal WidgetNode(SceneObject obj, Canvas canvas, WidgetNode? parent)
    {
        Object = obj;
        Canvas = canvas;
        Parent = parent;
    }

    public SceneObject Object { get; }
    public Canvas Canvas { get; }
    public WidgetNode? Parent { get; }
    /// <summary>Where it is drawn, in screen pixels.</summary>
    public ScreenRect Rect { get; internal set; }
    /// <summary>The scroll views' viewports it is seen through, or null when nothing clips it.</summary>
    public ScreenRect? Clip { get; internal set; }
    /// <summary>Screen pixels per canvas unit here: the canvas scale times the objects' scales.</summary>
    public float ScaleX { get; internal set; }
    public float ScaleY { get; internal set; }
    public float Scale => (ScaleX + ScaleY) / 2f;
    /// <summary>Laid out in a parent taller than wide: its tall arrangement and picture, where it has them.</summary>
    public bool Tall { get; internal set; }
    /// <summary>Place in draw order, back to front.</summary>
    public int Order { get; internal set; }

    public bool IsVisibleAt(Vector2 p) => Rect.Contains(p) && (Clip is not { } c || c.Contains(p));

    // The coordinate frame children are laid out in: screen = (OriginX + x·ScaleX, OriginY − y·ScaleY),
    // with the rect below in the same canvas units.
    internal float OriginX, OriginY;
    internal float MinX, MinY, MaxX, MaxY;
    // Where a growing widget grows from: its anchors' reference point, in its parent's units.
    internal float RefX, RefY;
}

/// <summary>
/// Lays out every canvas of a scene for a screen size, the way the host draws it: canvases by
/// <see cref="Canvas.SortOrder"/> (then scene order) on top of the world, each canvas's objects
/// parents first. Pure math, so hit tests and links work the same headless and in the window.
/// </summary>
/// <remarks>
/// A widget's place comes from its <see cref="WidgetRect"/> (an object without one fills its
/// parent) and the x/y of its transform's local scale, about its pivot. The transform's position
/// is not used: widgets move by <see cref="WidgetRect.Position"/>.
/// </remarks>
public sealed class WidgetLayout
{
    private readonly List<WidgetNode> nodes = new();
    private readonly Dictionary<SceneObject, WidgetNode> byObject = new();

    private WidgetLayout(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Every active interface object in draw order, back to front.</summary>
    public IReadOnlyList<WidgetNode> Nodes => nodes;

    public WidgetNode? Find(SceneObject obj) => byObject.GetValueOrDefault(obj);

    public static WidgetLayout Compute(Scene scene, int screenWidth, int screenHeight) => Compute(scene.Roots, screenWidth, screenHeight);

    /// <summary>The layout of the canvases in these object trees (a scene's roots, or trees not yet in a scene).</summary>
    public static WidgetLayout Compute(IEnumerable<SceneObject> roots, int screenWidth, int screenHeight)
    {
        var layout = new WidgetLayout(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        var canvases = new List<Canvas>();
        foreach (var root in roots) CollectRootCanvases(root, canvases);
        // List.Sort is not stable; keep scene order among equal sort orders.
        var ordered = canvases.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in ordered) layout.LayoutCanvas(canvas);
        return layout;
    }

    /// <summary>The screen rectangle of an interface object, or null if it isn't laid out (inactive, not under a canvas).</summary>
    public static ScreenRect? RectOf(SceneObject obj, int screenWidth, int screenHeight) =>
        obj.Scene is { } s ? Compute(s, screenWidth, screenHeight).Find(obj)?.Rect : null;

    // ---------- hit tests ----------

    /// <summary>The topmost object under a screen point that takes presses (an image or text with RaycastTarget), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (TakesPresses(n.Object) && n.IsVisibleAt(screenPoint)) return n.Object;
        }
        return null;
    }

    /// <summary>The innermost, topmost scroll view whose viewport is under the point, or null.</summary>
    public ScrollView? ScrollViewAt(Vector2 screenPoint)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.Object.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view && n.IsVisibleAt(screenPoint))
                return view;
        }
        return null;
    }

    /// <summary>
    /// Scrolls a view by mouse-wheel notches (positive: towards the top), <see cref="ScrollView.WheelStep"/>
    /// canvas units each. Returns false when its content fits and there is nothing to scroll.
    /// </summary>
    public bool Scroll(ScrollView view, float notches)
    {
        if (Find(view.Object) is not { } viewNode || view.Content is null || Find(view.Content) is not { } contentNode) return false;
        float overflow = contentNode.Rect.Height - viewNode.Rect.Height;
        if (overflow <= 0.5f) return false;
        float pixels = notches * view.WheelStep * viewNode.ScaleY;
        view.VerticalPosition += pixels / overflow;
        return true;
    }

    /// <summary>
    /// The scroll bar of a view whose content overflows: its track along the viewport's right
    /// edge and the thumb within it, sized by how much of the content shows; null when it all fits.
    /// </summary>
    public (ScreenRect Track, ScreenRect Thumb)? ScrollBar(ScrollView view)
    {
        if (Find(view.Object) is not { } viewNode || view.Content is null || Find(view.Content) is not { } contentNode) return null;
        var v = viewNode.Rect;
        float total = contentNode.Rect.Height;
        if (total - v.Height <= 0.5f || v.Height <= 0) return null;
        float width = MathF.Max(4f, 12f * viewNode.ScaleX);
        var track = new ScreenRect(v.Right - width, v.Y, width, v.Height);
        float thumbHeight = MathF.Max(width * 2, v.Height * v.Height / total);
        float thumbY = v.Y + (1 - view.VerticalPosition) * (v.Height - thumbHeight);
        return (track, new ScreenRect(track.X, thumbY, width, thumbHeight));
    }

    /// <summary>The text of a widget laid out in its rectangle, as the host draws it.</summary>
    public TextBlock? LayoutText(TextWidget text)
    {
        if (Find(text.Object) is not { } node) return null;
        return LayoutText(text, node);
    }

    /// <param name="fonts">The faces' measures, where not the engine's own (a check reading the font files).</param>
    public static TextBlock LayoutText(TextWidget text, WidgetNode node, FontMeasures? fonts = null)
    {
        fonts ??= text.Object.Scene?.Engine.Fonts ?? FontMeasures.Estimated;
        var runs = text.RichText ? RichText.Parse(text.Text) : [new TextRun(text.Text, null, null)];
        var face = FaceOf(text);
        float own = text.FontSize * node.Scale, wanted = FontPixels(text, node);
        var metrics = fonts.For(face);
        if (text.ShrinkToFit || wanted <= own)
            return TextLayout.LayoutFitted(runs, text.Color, wanted, node.Rect, text.Alignment, text.Wrap, text.Bold, text.ShrinkToFit, face, metrics);
        // Made larger by the player's "Teks besar", a text grows only as far as its box allows, never below its own size.
        var grown = TextLayout.LayoutFitted(runs, text.Color, wanted, node.Rect, text.Alignment, text.Wrap, text.Bold, shrink: true, face, metrics);
        return grown.FontPixels >= own ? grown
            : TextLayout.LayoutFitted(runs, text.Color, own, node.Rect, text.Alignment, text.Wrap, text.Bold, shrink: false, face, metrics);
    }

    /// <summary>A text's face: as set, else the display face for bold texts and button labels, the reading face for the rest.</summary>
    public static TextFace FaceOf(TextWidget text)
    {
        if (text.Face != TextFace.Auto) return text.Face;
        if (text.Bold) return TextFace.Display;
        var obj = text.Object;
        bool onButton = obj.GetComponent<ButtonWidget>() is not null || obj.Transform.Parent?.Object.GetComponent<ButtonWidget>() is not null;
        return onButton ? TextFace.Display : TextFace.Text;
    }

    /// <summary>The text's size on screen: its canvas's scale, and the player's "Teks besar" on top (a one-line text may be drawn smaller to stay in its box).</summary>
    public static float FontPixels(TextWidget text, WidgetNode node) =>
        text.FontSize * node.Scale * (text.Object.Scene?.Engine.Settings.Current.TextScale ?? 1f);

    /// <summary>The id of the link under a screen point in this text, or null.</summary>
    public string? LinkAt(TextWidget text, Vector2 screenPoint)
    {
        if (Find(text.Object) is not { } node) return null;
        // Text may spill out of its box, but never out of a scroll view's viewport.
        if (node.Clip is { } clip && !clip.Contains(screenPoint)) return null;
        return LayoutText(text, node).LinkAt(screenPoint);
    }

    /// <summary>The id of the link of <paramref name="text"/> under a screen point on a screen of this size, or null.</summary>
    public static string? LinkAt(TextWidget text, Vector2 screenPoint, int screenWidth, int screenHeight) =>
        text.Object.Scene is { } s ? Compute(s, screenWidth, screenHeight).LinkAt(text, screenPoint) : null;

    private static bool TakesPresses(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (c is ImageWidget { RaycastTarget: true } img && img.Enabled) return true;
            if (c is TextWidget { RaycastTarget: true } txt && txt.Enabled) return true;
        }
        return false;
    }

    // ---------- layout ----------

    private static void CollectRootCanvases(SceneObject obj, List<Canvas> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            into.Add(canvas);
            return;
        }
        foreach (var child in obj.Transform.Children) CollectRootCanvases(child.Object, into);
    }

    private void LayoutCanvas(Canvas canvas)
    {
        float scale = canvas.ScaleFor(ScreenWidth, ScreenHeight);
        var root = new WidgetNode(canvas.Object, canvas, null)
        {
            ScaleX = scale,
            ScaleY = scale,
            OriginX = 0,
            OriginY = ScreenHeight,
            MinX = 0,
            MinY = 0,
            MaxX = ScreenWidth / scale,
            MaxY = ScreenHeight / scale,
            Rect = new ScreenRect(0, 0, ScreenWidth, ScreenHeight),
        };
        Add(root);
        var scrollContents = new Dictionary<SceneObject, WidgetNode>();
        LayoutChildren(root, scrollContents);
    }

    private void Add(WidgetNode node)
    {
        node.Order = nodes.Count;
        nodes.Add(node);
        byObject[node.Object] = node;
    }

    private void LayoutChildren(WidgetNode parent, Dictionary<SceneObject, WidgetNode> scrollContents)
    {
        var view = parent.Object.GetComponent<ScrollView>();
        bool clips = view is { Enabled: true };
        if (clips && view!.Content is { } content) scrollContents[content] = parent;

        var stack = parent.Object.GetComponent<StackLayout>() is { Enabled: true } s ? s : null;
        float cursor = stack?.Padding ?? 0f;
        float grow = stack is null ? SharedGrow(parent) : 1f;
        foreach (var childTransform in parent.Object.Transform.Children)
        {
            var child = childTransform.Object;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<WidgetRect>() is { Hidden: true }) continue;
            var node = Place(child, parent, stack is null ? null : cursor, grow);
            if (stack is not null) cursor += RowHeight(child) + stack.Spacing;
            if (clips) node.Clip = parent.Clip is { } c ? c.Intersect(parent.Rect) : parent.Rect;
            if (scrollContents.TryGetValue(child, out var viewNode)) ApplyScroll(node, viewNode);
            Add(node);
            LayoutChildren(node, scrollContents);
        }
    }

    /// <summary>A stacked row's height: its own size, as its anchors make no sense in a stack.</summary>
    private static float RowHeight(SceneObject row) => row.GetComponent<WidgetRect>()?.Size.Y ?? 0f;

    private static float StackHeight(SceneObject obj, StackLayout stack)
    {
        float height = 2 * stack.Padding;
        int rows = 0;
        foreach (var child in obj.Transform.Children)
        {
            if (!child.Object.ActiveSelf || child.Object.IsDestroyed) continue;
            height += RowHeight(child.Object);
            rows++;
        }
        return height + Math.Max(0, rows - 1) * stack.Spacing;
    }

    /// <param name="stackTop">For a row of a <see cref="StackLayout"/>: how far below its parent's top it starts.</param>
    /// <param name="grow">How much a child with <see cref="WidgetRect.Grow"/> is scaled.</param>
    private static WidgetNode Place(SceneObject obj, WidgetNode parent, float? stackTop = null, float grow = 1f)
    {
        var node = new WidgetNode(obj, parent.Canvas, parent) { Clip = parent.Clip };
        var wr = obj.GetComponent<WidgetRect>();
        float pw = parent.MaxX - parent.MinX, ph = parent.MaxY - parent.MinY;

        // A tall parent takes the widget's tall arrangement, where it has one.
        node.Tall = ph > pw;
        var (anchorMin, anchorMax, pivot, position, sizeDelta) = Arrangement(wr, node.Tall, stackTop);

        float aMinX = parent.MinX + pw * anchorMin.X, aMinY = parent.MinY + ph * anchorMin.Y;
        float aMaxX = parent.MinX + pw * anchorMax.X, aMaxY = parent.MinY + ph * anchorMax.Y;
        float w = aMaxX - aMinX + sizeDelta.X;
        float h = aMaxY - aMinY + sizeDelta.Y;
        if (obj.GetComponent<StackLayout>() is { Enabled: true, FitHeight: true } ownStack)
            h = StackHeight(obj, ownStack);
        float pivotX = aMinX + (aMaxX - aMinX) * pivot.X + position.X;
        float pivotY = aMinY + (aMaxY - aMinY) * pivot.Y + position.Y;

        node.MinX = pivotX - w * pivot.X;
        node.MinY = pivotY - h * pivot.Y;
        node.MaxX = node.MinX + w;
        node.MaxY = node.MinY + h;

        // The object's own scale works about its pivot, and carries down to its children; a
        // growing widget is then scaled again about its anchors' reference point.
        var s = obj.Transform.LocalScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        if (wr is not { Grow: true }) grow = 1f;
        float refX = pivotX - position.X, refY = pivotY - position.Y;
        node.RefX = refX;
        node.RefY = refY;
        if (grow != 1f)
        {
            // Stretched, it still covers its anchors' area: its own units shrink as they grow.
            if (anchorMin.X != anchorMax.X) (node.MinX, node.MaxX) = (refX + (node.MinX - refX) / grow, refX + (node.MaxX - refX) / grow);
            if (anchorMin.Y != anchorMax.Y) (node.MinY, node.MaxY) = (refY + (node.MinY - refY) / grow, refY + (node.MaxY - refY) / grow);
        }
        node.ScaleX = parent.ScaleX * sx * grow;
        node.ScaleY = parent.ScaleY * sy * grow;
        node.OriginX = parent.OriginX + parent.ScaleX * (refX * (1 - grow) + grow * pivotX * (1 - sx));
        node.OriginY = parent.OriginY - parent.ScaleY * (refY * (1 - grow) + grow * pivotY * (1 - sy));

        node.Rect = ScreenRectOf(node);
        return node;
    }

    /// <summary>A widget's anchors, pivot, position and size: its tall ones in a tall parent, a stack's row pinned to its top.</summary>
    private static (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size) Arrangement(
        WidgetRect? wr, bool tall, float? stackTop)
    {
        Vector2 anchorMin = wr?.AnchorMin ?? Vector2.Zero;
        Vector2 anchorMax = wr?.AnchorMax ?? Vector2.One;
        Vector2 pivot = wr?.Pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 position = (tall ? wr?.TallPosition : null) ?? wr?.Position ?? Vector2.Zero;
        Vector2 size = (tall ? wr?.TallSize : null) ?? wr?.Size ?? Vector2.Zero;
        if (stackTop is not { } rowTop) return (anchorMin, anchorMax, pivot, position, size);
        return (anchorMin with { Y = 1 }, anchorMax with { Y = 1 }, pivot with { Y = 1 }, position with { Y = -rowTop }, size);
    }

    /// <summary>Where a placed node's rectangle falls on screen (y down), whichever way its scale turns it.</summary>
    private static ScreenRect ScreenRectOf(WidgetNode node)
    {
        float left = node.OriginX + node.MinX * node.ScaleX;
        float right = node.OriginX + node.MaxX * node.ScaleX;
        float top = node.OriginY - node.MaxY * node.ScaleY;
        float bottom = node.OriginY - node.MinY * node.ScaleY;
        return new ScreenRect(Math.Min(left, right), Math.Min(top, bottom), MathF.Abs(right - left), MathF.Abs(bottom - top));
    }

    /// <summary>Room a growing widget keeps from its parent's edges, as a share of the parent's shorter side.</summary>
    private const float GrowMargin = 0.02f;

    /// <summary>
    /// How much the growing children of a parent are scaled, all alike so a row stays a row: on a
    /// tall screen up to the scale its width (the shorter side) gives the canvas's shorter side, and
    /// never more than keeps every one of them (or the room it says it needs) inside the parent.
    /// </summary>
    private static float SharedGrow(WidgetNode parent)
    {
        float factor = float.MaxValue;
        foreach (var childTransform in parent.Object.Transform.Children)
        {
            var child = childTransform.Object;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<WidgetRect>() is not { Grow: true, Hidden: false } wr) continue;
            if (factor == float.MaxValue) factor = ShorterSideGrow(parent);
            var probe = Place(child, parent);
            ScreenRect r;
            if (wr.GrowSize is { } room)
            {
                float rw = room.X * probe.ScaleX, rh = room.Y * probe.ScaleY;
                r = new ScreenRect(probe.Rect.Center.X - rw / 2, probe.Rect.Center.Y - rh / 2, rw, rh);
            }
            else r = Extent(probe);
            var bounds = parent.Rect;
            float mx = GrowMargin * MathF.Min(bounds.Width, bounds.Height), my = mx;
            float cx = parent.OriginX + probe.RefX * parent.ScaleX, cy = parent.OriginY - probe.RefY * parent.ScaleY;
            factor = MathF.Min(factor, Reach(cx, r.X, bounds.X + mx, atLeast: true));
            factor = MathF.Min(factor, Reach(cx, r.Right, bounds.Right - mx, atLeast: false));
            factor = MathF.Min(factor, Reach(cy, r.Y, bounds.Y + my, atLeast: true));
            factor = MathF.Min(factor, Reach(cy, r.Bottom, bounds.Bottom - my, atLeast: false));
        }
        return factor == float.MaxValue || !float.IsFinite(factor) || factor <= 0 ? 1f : factor;
    }

    /// <summary>What a widget and everything under it covers, scroll views' hidden rows left out.</summary>
    private static ScreenRect Extent(WidgetNode node)
    {
        var r = node.Rect;
        if (node.Object.GetComponent<ScrollView>() is { Enabled: true }) return r;
        foreach (var childTransform in node.Object.Transform.Children)
        {
            var child = childTransform.Object;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<WidgetRect>() is { Hidden: true }) continue;
            var c = Extent(Place(child, node));
            float x0 = MathF.Min(r.X, c.X), y0 = MathF.Min(r.Y, c.Y);
            r = new ScreenRect(x0, y0, MathF.Max(r.Right, c.Right) - x0, MathF.Max(r.Bottom, c.Bottom) - y0);
        }
        return r;
    }

    /// <summary>
    /// The largest scale about <paramref name="centre"/> that keeps <paramref name="edge"/> on the
    /// inner side of <paramref name="limit"/>: at least it (a left or top edge) or at most it.
    /// </summary>
    private static float Reach(float centre, float edge, float limit, bool atLeast)
    {
        float from = edge - centre, room = limit - centre;
        // Growing moves an edge away from the centre: only one on the limit's side can cross it.
        if (atLeast ? from >= -1e-3f : from <= 1e-3f) return float.MaxValue;
        float f = room / from;
        return f > 0 ? f : 1e-3f;
    }

    private static float ShorterSideGrow(WidgetNode parent)
    {
        var root = parent;
        while (root.Parent is not null) root = root.Parent;
        var canvas = parent.Canvas;
        // A wide screen already gives the reference its shorter side; a tall one gives it the width.
        if (root.Rect.Height <= root.Rect.Width) return 1f;
        float shorterSide = root.Rect.Width / Math.Max(1f, MathF.Min(canvas.ReferenceWidth, canvas.ReferenceHeight));
        return shorterSide / Math.Max(1e-6f, parent.Scale);
    }

    /// <summary>Moves a scroll view's content so <see cref="ScrollView.VerticalPosition"/> 1 shows its top and 0 its bottom.</summary>
    private static void ApplyScroll(WidgetNode content, WidgetNode view)
    {
        var scroll = view.Object.GetComponent<ScrollView>()!;
        float overflow = Math.Max(0, content.Rect.Height - view.Rect.Height);
        float targetTop = view.Rect.Y - (1 - scroll.VerticalPosition) * overflow;
        float shift = targetTop - content.Rect.Y;
        content.OriginY += shift;
        content.Rect = content.Rect with { Y = content.Rect.Y + shift };
    }
}
