/*
 * Checks how WidgetLayout turns a scene's canvases and widgets into pixel rectangles, and how
 * presses, wheel turns and links are looked up in them. A test builds a scene through Ui, computes
 * a layout for a window size and compares rectangles worked out by hand in canvas units times the
 * scale s. Canvas units run upwards from the anchor while pixels run downwards from the window's
 * top, so a y offset changes sign on the way. A computed layout is for one window size and one
 * state of the scene, so the tests compute again after they move something.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Widgets;

public class WidgetLayoutTests
{
    /// <summary>A live scene to put canvases in.</summary>
    private sealed class Ui
    {
        public readonly Scene Scene;

        /// <summary>
        /// Loads an empty scene made in code, because the widgets need a scene that belongs to a
        /// running engine. The assertion stops a test at once if that load fails.
        /// </summary>
        public Ui()
        {
            var engine = new Engine(new CodeSceneSource().Add("ui", _ => []));
            Assert.True(engine.LoadSceneNow("ui"));
            Scene = engine.Scene;
        }

        public SceneObject Canvas(string name, int sortOrder = 0)
        {
            var obj = Scene.CreateObject(name);
            obj.AddComponent(new Canvas { SortOrder = sortOrder });
            return obj;
        }

        /// <summary>
        /// Anchors are fractions of the parent, with (0, 0) at its bottom left. Where the two
        /// anchors differ, size is added to the span between them, so a negative size makes an
        /// inset. The raycast flag has no effect when image is false.
        /// </summary>
        public SceneObject Widget(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size,
            bool image = true, bool raycast = true)
        {
            var obj = new SceneObject(name);
            obj.AddComponent(new WidgetRect { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, Position = position, Size = size });
            if (image) obj.AddComponent(new ImageWidget { RaycastTarget = raycast });
            Scene.Adopt(obj, parent);
            return obj;
        }

        /// <summary>
        /// Anchored and pivoted at the middle, so centre is the offset from the parent's centre,
        /// with y upwards.
        /// </summary>
        public SceneObject Box(SceneObject parent, string name, Vector2 centre, Vector2 size, bool raycast = true) =>
            Widget(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), centre, size, raycast: raycast);
    }

    /// <summary>
    /// Allows 0.01 px on each side for float rounding. A widget missing from the layout arrives as
    /// null and fails the first check.
    /// </summary>
    private static void Near(ScreenRect expected, ScreenRect? actual)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        Assert.True(MathF.Abs(expected.X - a.X) < 0.01f && MathF.Abs(expected.Y - a.Y) < 0.01f
            && MathF.Abs(expected.Width - a.Width) < 0.01f && MathF.Abs(expected.Height - a.Height) < 0.01f,
            $"expected {expected}, got {a}");
    }

    // The 1920×1080 reference scales by 2/3 at 720p and by 2 at 4K.
    public static TheoryData<int, int, float> Screens() => new() { { 1280, 720, 2f / 3f }, { 3840, 2160, 2f } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_pivots_and_positions_scale_with_the_window(int w, int h, float s)
    {
        var ui = new Ui();
        var canvas = ui.Canvas("HUD");
        // Hangs from the top left corner: 40 units in and 36 down, which is 26.67 and 24 px at
        // 720p.
        var bar = ui.Widget(canvas, "bar", new(0, 1), new(0, 1), new(0, 1), new(40, -36), new(520, 72));
        // Stretched over the bar and made smaller: 520 - 64 = 456 wide and 72 - 20 = 52 high. Half
        // of each cut falls on either side, so it starts at 40 + 32 = 72 and 36 + 10 = 46.
        var inset = ui.Widget(bar, "inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-64, -20));
        // Its right edge is 40 units inside the window and its bottom 30 above the lower edge, so
        // it starts 40 + 420 = 460 from the right and 30 + 122 = 152 from the bottom.
        var corner = ui.Widget(canvas, "corner", new(1, 0), new(1, 0), new(1, 0), new(-40, 30), new(420, 122));
        var middle = ui.Box(canvas, "middle", new(100, 50), new(200, 100));

        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        Near(new ScreenRect(40 * s, 36 * s, 520 * s, 72 * s), layout.Find(bar)?.Rect);
        Near(new ScreenRect(72 * s, 46 * s, 456 * s, 52 * s), layout.Find(inset)?.Rect);
        Near(new ScreenRect(w - 460 * s, h - 152 * s, 420 * s, 122 * s), layout.Find(corner)?.Rect);
        // The centre is 100 right and 50 up. Half the width takes the left edge back to 0, and
        // half the height puts the top at 50 + 50 = 100 above the middle.
        Near(new ScreenRect(w / 2f + 0 * s, h / 2f - 100 * s, 200 * s, 100 * s), layout.Find(middle)?.Rect);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void An_objects_scale_works_about_its_pivot_and_carries_to_its_children(int w, int h, float s)
    {
        var ui = new Ui();
        var canvas = ui.Canvas("HUD");
        var panel = ui.Box(canvas, "panel", Vector2.Zero, new(400, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = ui.Widget(panel, "child", new(0, 0), new(0, 0), new(0, 0), Vector2.Zero, new(100, 100));

        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        // Half of 400 by 200 about a central pivot is 200 by 100, so the edges lie 100 and 50
        // units from the window's centre.
        Near(new ScreenRect(w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s), layout.Find(panel)?.Rect);
        // The child sits on the panel's bottom-left corner at half size.
        Near(new ScreenRect(w / 2f - 100 * s, h / 2f + 50 * s - 50 * s, 50 * s, 50 * s), layout.Find(child)?.Rect);
        // The parent's scale multiplies into the child's, although the child's own scale was left
        // alone.
        Assert.Equal(s * 0.5f, layout.Find(child)!.Scale, 4);
    }

    /// <summary>
    /// Three wide windows and two tall ones, since the expected scale depends on which side is
    /// longer.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(900, 1600)]
    public void Growing_widgets_read_as_large_on_a_tall_screen_and_keep_inside(int w, int h)
    {
        var ui = new Ui();
        var canvas = ui.Canvas("menu");
        // A row of three cards, re-arranged two over one on a tall screen, and a corner button.
        var cards = new[] { -600f, 0f, 600f }.Select((x, i) => ui.Box(canvas, $"card {i}", new(x, 0), new(400, 400))).ToArray();
        // The upper two cards are 400 wide with centres at -200 and 200, so they meet exactly at x
        // = 0 without overlapping.
        var tall = new[] { new Vector2(-200, 150), new Vector2(200, 150), new Vector2(0, -300) };
        for (int i = 0; i < 3; i++)
        {
            var rect = cards[i].GetComponent<WidgetRect>()!;
            rect.TallPosition = tall[i];
            rect.Grow = true;
        }
        var corner = ui.Widget(canvas, "corner", new(1, 1), new(1, 1), new(1, 1), new(-30, -30), new(130, 130));
        corner.GetComponent<WidgetRect>()!.Grow = true;
        // A full-screen dim holding a dialog: it keeps covering the screen while the dialog grows.
        var dim = ui.Widget(canvas, "dim", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dimRect = dim.GetComponent<WidgetRect>()!;
        dimRect.Grow = true;
        dimRect.GrowSize = new Vector2(1000, 700);
        var dialog = ui.Box(dim, "dialog", Vector2.Zero, new(900, 600));

        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        // What a wide screen of the same shorter side gives a canvas unit.
        float wide = Math.Min(w, h) / 1080f, fit = Math.Min(w / 1920f, h / 1080f);
        // For 720 by 1280, fit is 720 / 1920 = 0.375 while wide is 720 / 1080 = 0.667, so a tall
        // screen must show the cards nearly twice as large as plain fitting would. For 800 by 600
        // the expected scale is fit, 0.417, and not wide, 0.556.
        float scale = layout.Find(cards[0])!.Scale;
        foreach (var card in cards) Assert.Equal(scale, layout.Find(card)!.Scale, 4);
        if (h > w)
        {
            Assert.Equal(wide, scale, 2);
            Assert.Equal(wide, layout.Find(dialog)!.Scale, 2);
        }
        else
        {
            Assert.Equal(fit, scale, 4);
        }
        Near(new ScreenRect(0, 0, w, h), layout.Find(dim)?.Rect);
        // Nodes without a parent are left out, and half a pixel of overhang is allowed for
        // rounding.
        foreach (var node in layout.Nodes.Where(n => n.Parent is not null))
            Assert.True(node.Rect.X >= -0.5f && node.Rect.Y >= -0.5f && node.Rect.Right <= w + 0.5f && node.Rect.Bottom <= h + 0.5f, $"{node.Object.Name} at {node.Rect} leaves {w}x{h}");
        var a = layout.Find(cards[0])!.Rect;
        var b = layout.Find(cards[1])!.Rect;
        // The slack covers the tall arrangement, where these two cards share an edge.
        Assert.True(a.Intersect(b).Width <= 0.5f, "the cards cover each other");
        // The corner button grows out of its corner, its margin with it.
        var c = layout.Find(corner)!.Rect;
        // The 30 unit margin is measured at the button's own scale: at 2/3 it is 20 px.
        Assert.Equal(w - 30 * layout.Find(corner)!.Scale, c.Right, 1);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_hits_the_topmost_target_in_draw_order(int w, int h, float s)
    {
        var ui = new Ui();
        // Created before the back canvas on purpose: the sort order, not the order of creation,
        // must decide which is drawn last.
        var front = ui.Canvas("front", sortOrder: 5);
        var back = ui.Canvas("back", sortOrder: 0);
        var under = ui.Box(back, "under", Vector2.Zero, new(600, 400));
        var left = ui.Box(front, "left", new(-150, 0), new(200, 200));
        // Covers x from -200 to -100 inside the left box, which runs from -250 to -50. A press at
        // -150 meets both, and one at -230 only the left box.
        var over = ui.Box(front, "over", new(-150, 0), new(100, 100));
        var deco = ui.Box(front, "deco", new(150, 0), new(200, 200), raycast: false);
        var hidden = ui.Box(front, "hidden", new(0, 150), new(100, 100));
        hidden.SetActive(false);

        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        // Takes canvas units from the window's centre, with y upwards, and gives a pixel position.
        Vector2 At(float x, float y) => new(w / 2f + x * s, h / 2f - y * s);
        Assert.Same(over, layout.HitTest(At(-150, 0)));
        Assert.Same(left, layout.HitTest(At(-230, 0)));
        Assert.Same(under, layout.HitTest(At(150, 0)));   // the decoration lets the press through
        Assert.Same(under, layout.HitTest(At(0, 150)));   // inactive widgets take nothing
        // The box on the back canvas ends at x = 300, so nothing lies here.
        Assert.Null(layout.HitTest(At(400, 0)));
        // The inactive widget has no node at all, while the decoration keeps its node and is only
        // passed over by presses.
        Assert.Equal(["back", "under", "front", "left", "over", "deco"], layout.Nodes.Select(n => n.Object.Name));
    }

    /// <summary>
    /// Builds a 300 unit high viewport over 900 units of content, which leaves 600 to scroll. The
    /// first row fills the top 100 units of the content and the last row the bottom 100.
    /// </summary>
    private static (Ui Ui, ScrollView View, SceneObject Content, SceneObject First, SceneObject Last) ScrollRig()
    {
        var ui = new Ui();
        var canvas = ui.Canvas("menu");
        var viewport = ui.Box(canvas, "viewport", Vector2.Zero, new(400, 300));
        // 900 units of content, its top at the viewport's top.
        var content = ui.Widget(viewport, "content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 900), image: false);
        var first = ui.Widget(content, "first", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100));
        var last = ui.Widget(content, "last", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 100));
        var view = viewport.AddComponent(new ScrollView { Content = content, WheelStep = 60 });
        return (ui, (ScrollView)view, content, first, last);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_scroll_view_shows_its_content_from_the_top_and_clips_the_rest(int w, int h, float s)
    {
        var (ui, view, content, first, last) = ScrollRig();
        Vector2 At(float x, float y) => new(w / 2f + x * s, h / 2f - y * s);

        // The scroll position is not set here, so this also checks that a new view starts at the
        // top.
        var top = WidgetLayout.Compute(ui.Scene, w, h);
        Near(new ScreenRect(w / 2f - 200 * s, h / 2f - 150 * s, 400 * s, 900 * s), top.Find(content)?.Rect);
        Assert.Same(first, top.HitTest(At(0, 120)));
        // "last" is laid out below the viewport: on screen, but clipped away.
        Assert.True(top.Find(last)!.Rect.Contains(At(0, -650)));
        // The content ends at 150 - 900 = -750, so the last row reaches up to -650, far below the
        // viewport's lower edge at -150.
        Assert.NotSame(last, top.HitTest(At(0, -650)));

        // Position 1 is the top and 0 the bottom. The content moves up by the 600 units of
        // overflow, so the last row now spans -150 to -50 and the first has left the viewport.
        view.VerticalPosition = 0;
        var bottom = WidgetLayout.Compute(ui.Scene, w, h);
        Assert.Equal(h / 2f + 150 * s, bottom.Find(content)!.Rect.Bottom, 2);
        Assert.Same(last, bottom.HitTest(At(0, -120)));
        Assert.NotSame(first, bottom.HitTest(At(0, 120)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_wheel_scrolls_the_view_under_the_pointer_by_its_step(int w, int h, float s)
    {
        var (ui, view, _, _, _) = ScrollRig();
        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        // The viewport reaches 200 units either side of the centre, so 190 is inside and 210
        // outside.
        Assert.Same(view, layout.ScrollViewAt(new(w / 2f + 190 * s, h / 2f)));
        Assert.Null(layout.ScrollViewAt(new(w / 2f + 210 * s, h / 2f)));

        // Two notches down of 60 units each, out of 600 units of overflow.
        Assert.True(layout.Scroll(view, -2));
        // Expected to be 0.8: a position counts in shares of the overflow, not of the content's
        // height.
        Assert.Equal(1f - 120f / 600f, view.VerticalPosition, 4);
        // A hundred notches up would add 100 * 60 / 600 = 10, so the position has to stop at 1.
        layout.Scroll(view, 100);
        Assert.Equal(1f, view.VerticalPosition);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_link_in_a_text_widget_is_found_at_every_window_size(int w, int h, float s)
    {
        var ui = new Ui();
        var canvas = ui.Canvas("HUD");
        var box = ui.Widget(canvas, "message", new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(1200, 60), image: false);
        var text = (TextWidget)box.AddComponent(new TextWidget
        {
            Text = "Baca <link=\"panduan\">panduan</link> dulu",
            FontSize = 40,
            Alignment = TextAlignment.TopLeft,
        });

        // No fonts were handed to this engine, so the expected places are measured with the
        // estimated metrics that the lookup then uses too.
        var m = EstimatedFontMetrics.Instance;
        float px = 40 * s;
        float before = TextLayout.Measure("Baca ", px, false, m), link = TextLayout.Measure("panduan", px, false, m);
        float left = 100 * s, top = 100 * s, mid = top + px * m.LineHeight / 2;

        Assert.Equal("panduan", WidgetLayout.LinkAt(text, new(left + before + link / 2, mid), w, h));
        Assert.Null(WidgetLayout.LinkAt(text, new(left + before / 2, mid), w, h));
        // Five units past the link's last letter, on the text that follows it.
        Assert.Null(WidgetLayout.LinkAt(text, new(left + before + link + 5 * s, mid), w, h));
        // The x is right, but 200 units down is well below the 60 unit high box.
        Assert.Null(WidgetLayout.LinkAt(text, new(left + before + link / 2, top + 200 * s), w, h));
    }

    /// <summary>
    /// One em for each character, which puts the link at round numbers and well away from where the
    /// estimated metrics put it.
    /// </summary>
    private sealed class Monospace : IFontMetrics
    {
        public float Advance(char c, bool bold) => 1f;
        public float LineHeight => 1.2f;
        public float Ascent => 0.95f;
    }

    [Fact]
    public void Each_engine_finds_links_by_the_fonts_it_was_handed()
    {
        TextWidget Message(Ui ui)
        {
            var box = ui.Widget(ui.Canvas("HUD"), "message", new(0, 1), new(0, 1), new(0, 1), new(100, -100), new(1200, 60), image: false);
            return (TextWidget)box.AddComponent(new TextWidget { Text = "ab <link=\"x\">cd</link>", FontSize = 40, Alignment = TextAlignment.TopLeft });
        }
        var wide = new Ui();
        var mono = new Monospace();
        // Set on this one engine only; the second scene's engine keeps what it started with.
        wide.Scene.Engine.Fonts = new FontMeasures(mono, mono);
        var estimated = new Ui();
        var wideText = Message(wide);
        var estimatedText = Message(estimated);
        // The window is 1920 by 1080, so units equal pixels. The line is 40 * 1.2 = 48 px high and
        // starts at 100, which puts its middle at 124.
        float mid = 100 + 40 * 1.2f / 2;

        // One em a character at 40 px: "cd" spans 220 to 300 in the wide engine, whatever the other was handed.
        Assert.Equal("x", WidgetLayout.LinkAt(wideText, new(260, mid), 1920, 1080));
        // "ab " takes up 100 to 220, so 210 is still on the space before the link.
        Assert.Null(WidgetLayout.LinkAt(wideText, new(210, mid), 1920, 1080));
        var m = EstimatedFontMetrics.Instance;
        float start = 100 + TextLayout.Measure("ab ", 40, false, m), end = start + TextLayout.Measure("cd", 40, false, m);
        // Guards the test itself: x = 260 tells the two engines apart only if the estimated link
        // ends before it.
        Assert.True(end < 260);
        Assert.Equal("x", WidgetLayout.LinkAt(estimatedText, new((start + end) / 2, mid), 1920, 1080));
        Assert.Null(WidgetLayout.LinkAt(estimatedText, new(260, mid), 1920, 1080));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_stack_lines_up_its_active_rows_and_grows_to_hold_them(int w, int h, float s)
    {
        var ui = new Ui();
        var canvas = ui.Canvas("credits");
        // Given no height, so the height found below comes wholly from the stack.
        var list = ui.Widget(canvas, "rows", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(600, 0), image: false);
        list.AddComponent(new StackLayout { Spacing = 10, Padding = 5 });
        // Rows made as copies share one WidgetRect: the stack, not their anchors, places them.
        var a = ui.Box(list, "a", Vector2.Zero, new(600, 80));
        // Its 500 units would show up at once if an inactive row still took room.
        var hidden = ui.Box(list, "hidden", Vector2.Zero, new(600, 500));
        hidden.SetActive(false);
        var b = ui.Box(list, "b", Vector2.Zero, new(600, 40));

        var layout = WidgetLayout.Compute(ui.Scene, w, h);
        // w / s is 1920 units at both sizes, so the left edge is (960 - 300) * s, or 440 px at
        // 720p.
        float left = (w / s / 2 - 300) * s;
        Near(new ScreenRect(left, 0, 600 * s, (5 + 80 + 10 + 40 + 5) * s), layout.Find(list)?.Rect);
        Near(new ScreenRect(left, 5 * s, 600 * s, 80 * s), layout.Find(a)?.Rect);
        // 5 of padding, 80 for the first row and 10 of spacing make 95. The hidden row adds
        // neither height nor a second gap.
        Near(new ScreenRect(left, 95 * s, 600 * s, 40 * s), layout.Find(b)?.Rect);
    }
}
