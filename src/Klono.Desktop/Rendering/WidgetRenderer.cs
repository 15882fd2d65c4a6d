/*
 * Draws one laid-out set of canvases per Draw call, walking the layout's nodes in order so later
 * ones cover earlier ones. For each node it sets the scissor, then draws the image, a focus or
 * hover ring and the text, and after the loop it draws the scroll bars unclipped. Images branch
 * into nine-piece, plain, partly filled or radial drawing; texts take their runs from WidgetLayout
 * and their glyphs from one of two fonts. CollectNeeds and TextsOf walk the same nodes without
 * drawing, so textures and glyphs can be prepared at the sizes Draw will ask for. The scissor
 * state lives in a field, so clip changes must go through SetClip.
 */
using System.Numerics;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the world from a <see cref="WidgetLayout"/>: images (plain, filled
/// horizontally, vertically or round), button tints, texts with their colour and link tags, and
/// scroll views clipped to their viewport.
/// </summary>
public sealed class WidgetRenderer
{
    private readonly SpriteTextures textures;
    private readonly UiFont textFont, displayFont;
    /// <summary>
    /// The clip last passed to SetClip, null for none. It lets neighbouring nodes in one viewport
    /// share a scissor instead of ending and restarting it for each node.
    /// </summary>
    private ScreenRect? currentClip;

    public WidgetRenderer(SpriteTextures textures, UiFont textFont, UiFont displayFont)
    {
        this.textures = textures;
        this.textFont = textFont;
        this.displayFont = displayFont;
    }

    /// <summary>
    /// Measuring and drawing must both pick the font here, or widths and glyphs would disagree.
    /// UiFont.Create may supply the same font for both faces when the display files are missing.
    /// </summary>
    private UiFont FontOf(TextBlock block) => block.Face == TextFace.Display ? displayFont : textFont;

    /// <summary>The button the keyboard or gamepad has reached, ringed in gold.</summary>
    public SceneObject? Focused { get; set; }

    /// <summary>The button under the mouse, ringed in cream.</summary>
    public SceneObject? Hovered { get; set; }

    public void Draw(WidgetLayout layout)
    {
        // Matches the state the SetClip(null) after the loop leaves behind, so the first node with
        // a clip starts a new scissor.
        currentClip = null;
        foreach (var node in layout.Nodes)
        {
            var obj = node.Object;
            ImageWidget? image = null;
            TextWidget? text = null;
            ButtonWidget? button = null;
            // The first enabled component of each kind wins and later ones are ignored. A button
            // adds only a tint and a ring, so an object with neither image nor text is skipped
            // below.
            foreach (var c in obj.Components)
            {
                if (!c.Enabled) continue;
                switch (c)
                {
                    case ImageWidget i: image ??= i; break;
                    case TextWidget t: text ??= t; break;
                    case ButtonWidget b: button ??= b; break;
                }
            }
            if (image is null && text is null) continue;
            if (!SetClip(node.Clip)) continue;
            if (image is not null) DrawImage(image, node, button);
            // Focus is tested first, so a button both focused and hovered gets one gold ring, not
            // two. The ring goes over the image but under the text, and the node's clip cuts it
            // too.
            if (button is not null && ReferenceEquals(obj, Focused)) DrawRing(node, image, button, FocusColor, 6f);
            else if (button is not null && ReferenceEquals(obj, Hovered)) DrawRing(node, image, button, HoverColor, 4f);
            if (text is not null) DrawText(text, node);
        }
        // Ends the last node's scissor; otherwise the scroll bars, and whatever is drawn after
        // this call, would be cut to that viewport.
        SetClip(null);
        DrawScrollBars(layout);
    }

    private static readonly PremulColor BarTrack = Gpu.Premultiply(new Platform.Color(0.169f, 0.102f, 0.055f, 0.35f));
    private static readonly PremulColor BarThumb = Gpu.Premultiply(new Platform.Color(0.851f, 0.639f, 0.231f, 1f));

    /// <summary>Over each scroll view that has more than it shows, on top of its rows.</summary>
    private static void DrawScrollBars(WidgetLayout layout)
    {
        foreach (var node in layout.Nodes)
        {
            if (node.Object.GetComponent<ScrollView>() is not { Enabled: true, ShowBar: true } view) continue;
            if (layout.ScrollBar(view) is not { } bar) continue;
            Gpu.SolidRect(bar.Track.X, bar.Track.Y, bar.Track.Width, bar.Track.Height, BarTrack);
            Gpu.SolidRect(bar.Thumb.X, bar.Thumb.Y, bar.Thumb.Width, bar.Thumb.Height, BarThumb);
        }
    }

    /// <summary>Switches the scissor to the node's clip; false when the clip is empty and nothing would show.</summary>
    private bool SetClip(ScreenRect? clip)
    {
        // An unchanged clip needs no scissor call, but the answer must still be worked out: a null
        // clip gives true, a clip without width or height gives false.
        if (clip == currentClip) return clip is not { Width: <= 0 } and not { Height: <= 0 };
        if (currentClip is not null) Raylib.EndScissorMode();
        currentClip = clip;
        if (clip is not { } c) return true;
        // Rounds outwards to whole pixels so that partly covered edge pixels stay visible: a clip
        // from 10.4 to 50.2 becomes 10 to 51.
        int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.Right), y1 = (int)MathF.Ceiling(c.Bottom);
        if (x1 <= x0 || y1 <= y0) return false;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    // ---------- focus and hover ----------

    private static readonly PremulColor FocusColor = Gpu.Premultiply(new Platform.Color(0.851f, 0.639f, 0.231f, 1f));
    private static readonly PremulColor HoverColor = Gpu.Premultiply(new Platform.Color(0.953f, 0.89f, 0.765f, 0.85f));

    /// <summary>Segments of a round ring: smooth at any size a button is drawn.</summary>
    private const int RingSegments = 64;

    /// <summary>Whether a button's ring is round: by its designer flag, else by a square picture.</summary>
    public static bool IsRoundRing(ImageWidget? image, ButtonWidget button, ScreenRect rect)
    {
        // An explicit flag decides alone. Under Auto the fitted picture is judged, not the
        // widget's rectangle: 105 by 100 gives 1.05 and a round ring, 120 by 100 gives 1.2 and a
        // rectangular one. Without a sprite the ring is rectangular.
        if (button.Ring != FocusRing.Auto) return button.Ring == FocusRing.Round;
        if (image?.Sprite is not { } sprite) return false;
        var picture = PictureRect(image, sprite, rect);
        if (picture.Width <= 0 || picture.Height <= 0) return false;
        float aspect = picture.Width / picture.Height;
        return aspect is > 0.9f and < 1.1f;
    }

    /// <summary>A ring just outside the widget's picture, as thick as <paramref name="thickness"/> canvas units.</summary>
    private static void DrawRing(WidgetNode node, ImageWidget? image, ButtonWidget button, PremulColor color, float thickness)
    {
        // Canvas units become pixels through the node's scale, with a floor of 2 so the ring stays
        // visible: 6 units at scale 0.5 give 3 pixels, 4 units at 0.25 give 2. The gap between
        // picture and ring equals the thickness.
        float t = MathF.Max(2f, thickness * node.Scale), gap = t;
        var r = node.Rect;
        if (IsRoundRing(image, button, r))
        {
            var picture = image?.Sprite is { } sprite ? PictureRect(image, sprite, r) : r;
            var centre = new Vector2(picture.X + picture.Width / 2, picture.Y + picture.Height / 2);
            // The larger side sets the radius, so a picture that is not quite square still fits
            // between the ring's left and right or top and bottom.
            float inner = MathF.Max(picture.Width, picture.Height) / 2 + gap;
            Annulus(centre, inner, inner + t, color);
            return;
        }
        float x0 = r.X - gap - t, y0 = r.Y - gap - t, x1 = r.Right + gap + t, y1 = r.Bottom + gap + t;
        // The top and bottom bars span the full width and the side bars fit between them. No
        // corner is painted twice, which would show as a darker or denser patch in the translucent
        // hover colour.
        Bar(x0, y0, x1, y0 + t, color);
        Bar(x0, y1 - t, x1, y1, color);
        Bar(x0, y0 + t, x0 + t, y1 - t, color);
        Bar(x1 - t, y0 + t, x1, y1 - t, color);
    }

    private static void Annulus(Vector2 centre, float inner, float outer, PremulColor color)
    {
        // Each of the 64 steps covers 5.625 degrees and adds two triangles that split the piece
        // between the inner and outer circle. The texture is plain white, so the coordinates can
        // all be zero.
        Gpu.BeginTriangles(Gpu.WhiteTexture, color);
        for (int i = 0; i < RingSegments; i++)
        {
            float a0 = MathF.Tau * i / RingSegments, a1 = MathF.Tau * (i + 1) / RingSegments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Vector2 i0 = centre + d0 * inner, o0 = centre + d0 * outer, i1 = centre + d1 * inner, o1 = centre + d1 * outer;
            // Counter-clockwise on screen (y down), as the quads are.
            Gpu.Vertex(i0, Vector2.Zero); Gpu.Vertex(i1, Vector2.Zero); Gpu.Vertex(o1, Vector2.Zero);
            Gpu.Vertex(i0, Vector2.Zero); Gpu.Vertex(o1, Vector2.Zero); Gpu.Vertex(o0, Vector2.Zero);
        }
        Gpu.EndTriangles();
    }

    private static void Bar(float x0, float y0, float x1, float y1, PremulColor color) =>
        Gpu.Quad(Gpu.WhiteTexture, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0),
            Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, color);

    // ---------- images ----------

    private void DrawImage(ImageWidget image, WidgetNode node, ButtonWidget? button)
    {
        var tint = image.Color;
        if (button is not null) tint *= button.CurrentTint;
        var color = Gpu.Premultiply(tint);
        if (color.IsInvisible) return;

        var rect = node.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Starts as a single white pixel, so an image without a sprite comes out as a rectangle in
        // its tint. A sprite whose texture cannot be had keeps this pixel and turns magenta.
        var texture = new SpriteTexture(new Texture2D { Id = Gpu.WhiteTexture, Width = 1, Height = 1 }, 1);
        var picture = image.SpriteFor(node.Tall);
        if (image.Type == ImageType.Sliced && picture is { PixelWidth: > 0, PixelHeight: > 0 } framed)
        {
            DrawSliced(image, framed, rect, color);
            return;
        }
        if (picture is { } sprite)
        {
            rect = PictureRect(image, sprite, rect);
            // The second argument is drawn pixels per picture pixel: a 200-pixel sprite shown 50
            // wide asks for 0.25. It is taken after the aspect fit, and CollectNeeds must compute
            // the same value for its warming to help.
            if (textures.Get(sprite, rect.Width / Math.Max(1f, sprite.PixelWidth)) is { } t) texture = t;
            else color = PremulColor.Magenta;
        }

        if (image.Type != ImageType.Filled || image.FillAmount >= 1f)
        {
            Gpu.SpriteRect(texture, rect.X, rect.Y, rect.Width, rect.Height, 0, 0, 1, 1, color);
            return;
        }
        float amount = image.FillAmount;
        if (amount <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // Rectangle and texture range are cut by the same share, so the picture is
                // revealed rather than squeezed. At 0.25 of a 200-pixel width, origin 0 shows the
                // left 50 pixels with u from 0 to 0.25; other origins show the right 50 with u
                // from 0.75 to 1.
                if (image.FillOrigin == 0)
                    Gpu.SpriteRect(texture, rect.X, rect.Y, rect.Width * amount, rect.Height, 0, 0, amount, 1, color);
                else
                    Gpu.SpriteRect(texture, rect.Right - rect.Width * amount, rect.Y, rect.Width * amount, rect.Height, 1 - amount, 0, 1, 1, color);
                break;
            case FillMethod.Vertical:
                // Origin 0 fills upwards from the bottom edge. Since v runs downwards, that keeps
                // the range from 1 - amount to 1.
                if (image.FillOrigin == 0)
                    Gpu.SpriteRect(texture, rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount, 0, 1 - amount, 1, 1, color);
                else
                    Gpu.SpriteRect(texture, rect.X, rect.Y, rect.Width, rect.Height * amount, 0, 0, 1, amount, color);
                break;
            case FillMethod.Radial360:
                // A ring or a dial: far smaller than a tiled picture, so always one texture.
                DrawRadial(texture.Tiles is null ? texture.Texture.Id : Gpu.WhiteTexture, rect, amount, image.FillOrigin == 0, color);
                break;
        }
    }

    /// <summary>
    /// Nine pieces: the edges drawn at the picture's smaller stretch, so they keep their thickness
    /// whichever way the rectangle is longer; their middles and the centre fill the rest.
    /// </summary>
    private void DrawSliced(ImageWidget image, Sprite sprite, ScreenRect rect, PremulColor color)
    {
        float pw = sprite.PixelWidth, ph = sprite.PixelHeight;
        // A 100 by 100 picture in a 400 by 50 rectangle gets 0.5, so a 20-pixel border is drawn 10
        // pixels thick on all sides.
        float k = MathF.Min(rect.Width / pw, rect.Height / ph);
        if (textures.Get(sprite, k) is not { } t)
        {
            Gpu.Rect(Gpu.WhiteTexture, rect.X, rect.Y, rect.Width, rect.Height, 0, 0, 1, 1, PremulColor.Magenta);
            return;
        }
        var b = image.Border;
        // Border holds left, bottom, right, top in picture pixels. Limiting each to half the
        // picture keeps opposite edges from crossing, in the texture and, because k is the smaller
        // stretch, in the rectangle too.
        float left = Math.Clamp(b.X, 0, pw / 2), bottom = Math.Clamp(b.Y, 0, ph / 2);
        float right = Math.Clamp(b.Z, 0, pw / 2), top = Math.Clamp(b.W, 0, ph / 2);
        // The cut positions on screen pair index by index with those in the texture: xs with us,
        // ys with vs. Piece (row, col) lies between entries col and col + 1, row and row + 1.
        Span<float> xs = [rect.X, rect.X + left * k, rect.Right - right * k, rect.Right];
        Span<float> us = [0, left / pw, 1 - right / pw, 1];
        Span<float> ys = [rect.Y, rect.Y + top * k, rect.Bottom - bottom * k, rect.Bottom];
        Span<float> vs = [0, top / ph, 1 - bottom / ph, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                // A zero border or a middle with no room left gives a piece without area.
                if (w <= 0 || h <= 0) continue;
                Gpu.SpriteRect(t, xs[col], ys[row], w, h, us[col], vs[row], us[col + 1], vs[row + 1], color);
            }
    }

    private static ScreenRect PictureRect(ImageWidget image, Sprite sprite, ScreenRect rect) =>
        image.PreserveAspect && sprite.PixelWidth > 0 && sprite.PixelHeight > 0 ? Fit(rect, sprite.PixelWidth / sprite.PixelHeight) : rect;

    /// <summary>Every texture these canvases need, for warming them up at once.</summary>
    public static void CollectNeeds(WidgetLayout layout, List<TextureNeed> into)
    {
        // Adds one need per enabled image with a sprite, repeats included. The scale follows the
        // drawing code: the smaller stretch for sliced images, the fitted width for the others.
        foreach (var node in layout.Nodes)
            foreach (var c in node.Object.Components)
                if (c is ImageWidget { Enabled: true } image && image.SpriteFor(node.Tall) is { } sprite)
                    into.Add(new TextureNeed(sprite, image.Type == ImageType.Sliced
                        ? MathF.Min(node.Rect.Width / Math.Max(1f, sprite.PixelWidth), node.Rect.Height / Math.Max(1f, sprite.PixelHeight))
                        : PictureRect(image, sprite, node.Rect).Width / Math.Max(1f, sprite.PixelWidth)));
    }

    /// <summary>The texts these canvases show, with their size in pixels, for getting the glyphs ready at once.</summary>
    public static IEnumerable<(string Text, float Px, bool Bold, TextFace Face)> TextsOf(WidgetLayout layout)
    {
        foreach (var node in layout.Nodes)
            foreach (var c in node.Object.Components)
                if (c is TextWidget { Enabled: true } text && text.Text.Length > 0)
                {
                    var block = WidgetLayout.LayoutText(text, node);
                    // Tags are stripped because they are not drawn as glyphs. The size comes from
                    // the same LayoutText call DrawText uses, so the prepared glyphs match the
                    // drawn ones.
                    yield return (text.RichText ? RichText.Strip(text.Text) : text.Text, block.FontPixels, text.Bold, block.Face);
                }
    }

    private static ScreenRect Fit(ScreenRect r, float aspect)
    {
        // A rectangle wider than the picture keeps its height and centres the picture sideways:
        // aspect 2 in 400 by 100 gives width 200, moved in by 100. Otherwise the width is kept and
        // the picture centred vertically.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new ScreenRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new ScreenRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>A clockwise sweep from the top (or the bottom) over <paramref name="amount"/> of a full turn, as a fan from the centre.</summary>
    private static void DrawRadial(uint texture, ScreenRect rect, float amount, bool fromTop, PremulColor color)
    {
        var center = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        // Angles on screen, clockwise from straight up (y down, so "up" is -y).
        float start = fromTop ? 0f : MathF.PI;
        float end = start + amount * MathF.Tau;
        // The angle from straight up to the top right corner; the other three follow by symmetry.
        // Corners inside the sweep need their own fan point, or a triangle's straight side would
        // cut them off. A quarter turn from the top of a square uses 0, 45 and 90 degrees, so two
        // triangles.
        float corner = MathF.Atan2(hw, hh);
        var angles = new List<float> { start };
        float[] corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        // A sweep starting at the bottom can end as far as one and a half turns, so the corners
        // are tried again one full turn later.
        for (int turn = 0; turn < 2; turn++)
            foreach (var c in corners)
            {
                float a = c + turn * MathF.Tau;
                if (a > start && a < end) angles.Add(a);
            }
        angles.Add(end);
        angles.Sort();

        Vector2 Edge(float angle)
        {
            float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
            // Stretches the direction until it meets the nearer pair of sides. With both halves
            // 50, straight up gives 50 and 45 degrees gives about 70.7, exactly the corner.
            float t = 1f / MathF.Max(MathF.Abs(dx) / hw, MathF.Abs(dy) / hh);
            return center + new Vector2(dx, dy) * t;
        }
        Vector2 Uv(Vector2 p) => new((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);

        Gpu.BeginTriangles(texture, color);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            // Counter-clockwise on screen: centre, then the later edge point, then the earlier.
            Gpu.Vertex(center, Uv(center));
            Gpu.Vertex(b, Uv(b));
            Gpu.Vertex(a, Uv(a));
        }
        Gpu.EndTriangles();
    }

    // ---------- text ----------

    private void DrawText(TextWidget text, WidgetNode node)
    {
        if (string.IsNullOrEmpty(text.Text) || text.FontSize <= 0) return;
        var block = WidgetLayout.LayoutText(text, node);
        if (block.FontPixels < 1) return;
        var font = FontOf(block);
        // The outline of all runs goes down before any letters, so one run's outline cannot cover
        // its neighbour's text.
        if (text.OutlineWidth > 0) DrawOutline(text, node, block);
        foreach (var run in block.Runs)
        {
            var color = Gpu.Premultiply(run.Color);
            if (color.IsInvisible) continue;
            float baseline = run.Y + block.Ascent;
            font.Draw(run.Text, run.X, baseline, block.FontPixels, block.Bold, color);
            if (run.Link is not null)
            {
                // Link underlines grow with the text but stay at least one pixel: 14-pixel text
                // gets 1, 28-pixel text gets 2. Spaces at the run's end are left without a line.
                float thickness = MathF.Max(1f, MathF.Round(block.FontPixels / 14f));
                float width = run.Width - TrailingSpaceWidth(run.Text, block);
                Gpu.SolidRect(MathF.Round(run.X), MathF.Round(baseline + block.FontPixels * 0.12f), MathF.Round(width), thickness, color);
            }
        }
    }

    // Eight offset copies in the outline colour under the text make a ring about one outline thick.
    private static readonly Vector2[] OutlineDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];

    private void DrawOutline(TextWidget text, WidgetNode node, TextBlock block)
    {
        var color = Gpu.Premultiply(text.OutlineColor);
        if (color.IsInvisible) return;
        // The outline scales with the canvas but is never offset by less than one pixel, so it
        // does not vanish under the text on small windows.
        float width = MathF.Max(1f, text.OutlineWidth * node.Scale);
        var font = FontOf(block);
        foreach (var run in block.Runs)
        {
            float baseline = run.Y + block.Ascent;
            foreach (var d in OutlineDirections)
                font.Draw(run.Text, run.X + d.X * width, baseline + d.Y * width, block.FontPixels, block.Bold, color);
        }
    }

    private float TrailingSpaceWidth(string s, TextBlock block)
    {
        var font = FontOf(block);
        float w = 0;
        // Walks back from the end and stops at the first other character; "Go" followed by two
        // spaces gives two space advances. Advance is per pixel of font size, hence the
        // multiplication.
        for (int i = s.Length - 1; i >= 0 && s[i] == ' '; i--) w += font.Advance(' ', block.Bold) * block.FontPixels;
        return w;
    }
}
