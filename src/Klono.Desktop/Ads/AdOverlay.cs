/*
 * Lays the house ads over the game and takes the clicks and keys meant for them. What is open,
 * loaded or shown lives in the ad network; the overlay keeps the focus state, the held mouse press
 * and its text caches. TakeInput and Draw are each meant to run once a frame with the same window
 * size in render pixels, since both get their rectangles from AdLayout and a click then lands on
 * what was drawn. Both rank the layers alike: inspector, full-screen ad, banner page, banners.
 * Text goes through one wrapping routine that fills a shared list, so measuring and drawing agree.
 */
using System.Globalization;
using System.Numerics;
using Klono.Desktop.Rendering;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Ads;

/// <summary>
/// Draws what the house-ad network shows over the game: banners at their places, a full-screen
/// piece (interstitial, rewarded with its countdown, app-open, or a clicked banner's page) and
/// the ad inspector, and takes the player's clicks and keys meant for them.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>
    /// These colours are premultiplied to suit the blend mode that Draw sets; a plain colour with
    /// partial alpha would come out too bright.
    /// </summary>
    private static readonly PremulColor Ink = Gpu.Premultiply(Platform.Color.FromHex("#2B1A0E"));
    private static readonly PremulColor Sogan = Gpu.Premultiply(Platform.Color.FromHex("#6B3E1F"));
    private static readonly PremulColor Indigo = Gpu.Premultiply(Platform.Color.FromHex("#1F2A5A"));
    private static readonly PremulColor Red = Gpu.Premultiply(Platform.Color.FromHex("#A8232B"));
    private static readonly PremulColor Gold = Gpu.Premultiply(Platform.Color.FromHex("#D9A33B"));
    private static readonly PremulColor Cream = Gpu.Premultiply(Platform.Color.FromHex("#F3E3C3"));
    /// <summary>
    /// At 0.72 alpha the game stays dimly visible behind a full-screen piece or the inspector.
    /// </summary>
    private static readonly PremulColor Shade = Gpu.Premultiply(new Platform.Color(0.06f, 0.04f, 0.02f, 0.72f));

    private readonly HouseAdNetwork network;
    private readonly IReadOnlyDictionary<string, AdPiece> pieces;
    private readonly ContentAssets assets;
    private readonly SpriteTextures textures;
    private readonly UiFont font;
    /// <summary>
    /// Scratch list for the latest wrapped text. The next call to Wrap overwrites it, so read it
    /// before wrapping anything else.
    /// </summary>
    private readonly List<string> wrapped = new();

    public AdOverlay(HouseAdNetwork network, IReadOnlyDictionary<string, AdPiece> pieces, ContentAssets assets, SpriteTextures textures, UiFont font)
    {
        this.network = network;
        this.pieces = pieces;
        this.assets = assets;
        this.textures = textures;
        this.font = font;
    }

    /// <summary>
    /// The state last reported to the network. It starts as foreground, so a first call with focus
    /// reports nothing.
    /// </summary>
    private bool background;

    /// <summary>The window lost or regained focus: the app-state notification, once per change.</summary>
    public void WindowFocus(bool focused)
    {
        // With background false and focused true both sides are false and the call ends here;
        // losing focus makes them differ, and one notification goes out.
        if (background == !focused) return;
        background = !focused;
        network.NotifyAppState(focused ? AppState.Foreground : AppState.Background);
    }

    /// <summary>The game stands still: under a full-screen piece, or in the background when the game asked for that.</summary>
    public bool HoldsGame => network.HoldsGame;

    /// <summary>Something full screen is up: the game under it gets no input and stands still.</summary>
    public bool Blocking => network.Blocking;

    /// <summary>
    /// The page is looked up from the banners at each call rather than remembered, so a banner that
    /// closes or disappears leaves no stale page here. With several open, the first in the
    /// network's order wins.
    /// </summary>
    private HouseBanner? OpenPage()
    {
        foreach (var b in network.Banners) if (b.PageOpen) return b;
        return null;
    }

    // ---------- input ----------

    /// <summary>Takes this frame's click or key if it is meant for an ad; true when the game must not see it.</summary>
    public bool TakeInput(int width, int height)
    {
        // A press that an ad took stays its own until let go, so it never lands on the game as well.
        if (holding)
        {
            // The frame in which the button comes up is still taken, because true is returned
            // after holding is cleared. While the press lasts Took is not called, so close keys
            // wait too.
            holding = Raylib.IsMouseButtonDown(MouseButton.Left);
            return true;
        }
        if (Took(width, height))
        {
            // A key can also bring us here; the button is then normally up and holding stays
            // false. If the mouse is down, the press stays with the ad even when this frame closed
            // it.
            holding = Raylib.IsMouseButtonDown(MouseButton.Left);
            return true;
        }
        return false;
    }

    private bool holding;

    /// <summary>
    /// Tests the layers from the top down. The three full-screen layers return true even without a
    /// click, which keeps the game from getting input under them; a banner takes nothing but a
    /// click inside it.
    /// </summary>
    private bool Took(int width, int height)
    {
        // Mouse coordinates are in window points; drawing is in render pixels.
        var points = Raylib.GetMousePosition();
        // At least 1, so a window reporting zero size causes no division by zero. Example: with
        // 800 points across 1600 pixels, a mouse at 400 becomes pixel 800.
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var mouse = new Vector2(points.X * width / sw, points.Y * height / sh);
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool closeKey = Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter);

        if (network.InspectorOpen)
        {
            if (closeKey || (click && AdLayout.InspectorClose(width, height).Contains(mouse))) network.CloseAdInspector();
            return true;
        }
        if (network.Showing is { } ad)
        {
            // The close button is tested before the rest of the ad, since the branch below takes a
            // click anywhere else as a click on the ad.
            if (closeKey || (click && AdLayout.CloseButton(width, height).Contains(mouse))) ad.Close();
            else if (click) ad.Click();
            return true;
        }
        if (OpenPage() is { } page)
        {
            // A click anywhere closes the page, not just one on the drawn button.
            if (closeKey || click) page.ClosePage();
            return true;
        }
        // Uses the rectangle DrawBanner uses, and skips hidden banners. A click that misses them
        // all goes on to the game.
        if (click)
            foreach (var b in network.Banners)
                if (b.OnScreen && AdLayout.Banner(b.Size, b.Position, width, height).Contains(mouse))
                {
                    b.Click();
                    return true;
                }
        return false;
    }

    // ---------- drawing ----------

    /// <summary>Draws over the frame already drawn; <paramref name="time"/> in real seconds drives the pieces' motion.</summary>
    public void Draw(int width, int height, double time)
    {
        // Nothing to show, so the blend state is left untouched.
        if (network.Banners.Count == 0 && !Blocking) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Painted from back to front: banners, then one full-screen layer, then the inspector.
        // Changing this order means changing the order in Took as well.
        foreach (var b in network.Banners)
            if (b.OnScreen) DrawBanner(b, width, height);
        if (network.Showing is { } ad) DrawFullScreen(ad, width, height, time);
        else if (OpenPage() is { } page) DrawPage(page, width, height, time);
        if (network.InspectorOpen) DrawInspector(width, height);
        // Flushes the queued shapes while the premultiplied blend is still in force.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// A null or unknown name gets a general house piece, so callers need no null check.
    /// </summary>
    private AdPiece Piece(string? name) =>
        name is not null && pieces.TryGetValue(name, out var p) ? p
        : new AdPiece(name ?? "", "Klono", "Petualangan di tanah Jawa", ["Mainkan Klono!"], "", Platform.Color.FromHex("#F3E3C3"));

    private void DrawBanner(HouseBanner banner, int width, int height)
    {
        var r = AdLayout.Banner(banner.Size, banner.Position, width, height);
        var piece = Piece(banner.Piece);
        Gpu.SolidRect(r.X, r.Y, r.Width, r.Height, Gpu.Premultiply(piece.Background));
        Frame(r, MathF.Max(2, r.Height * 0.05f));
        // Height over half the width counts as tall: 300 by 250 does (250 > 150), 320 by 50 does
        // not (50 < 160).
        bool tall = r.Height > r.Width * 0.5f;
        float pad = MathF.Min(r.Width, r.Height) * 0.08f;
        if (tall)
        {
            // A medium rectangle: the drawing above, the words below.
            var art = new ScreenRect(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height * 0.5f);
            Art(piece, art, 0);
            float px = r.Height * 0.065f;
            // Text returns the bottom of its last line, so a title that wraps pushes the tagline
            // down instead of running into it.
            float y = Text(piece.Title, r.X + pad, art.Bottom + px * 0.3f, px, true, Indigo, r.Width - 2 * pad);
            Text(piece.Tagline, r.X + pad, y + px * 0.2f, px * 0.75f, false, Ink, r.Width - 2 * pad);
        }
        else
        {
            // A square as high as the banner less its padding; the words get the width that
            // remains.
            var art = new ScreenRect(r.X + pad, r.Y + pad, r.Height - 2 * pad, r.Height - 2 * pad);
            Art(piece, art, 0);
            float textX = art.Right + pad, room = r.Right - textX - pad;
            float px = r.Height * 0.3f;
            float y = Text(piece.Title, textX, r.Y + r.Height * 0.12f, px, true, Indigo, room);
            Text(piece.Tagline, textX, y, px * 0.75f, false, Ink, room);
        }
        // Last, so that neither the drawing nor the frame can cover the ad mark.
        Badge(r);
    }

    private void DrawFullScreen(HouseFullScreenAd ad, int width, int height, double time)
    {
        var piece = Piece(ad.Piece);
        // Five lines over 10 seconds come one every 2 seconds: one at the start, three at 4
        // seconds, and the clamp keeps it at five at the end. Other ads show all their lines at
        // once.
        int shown = ad.IsRewarded ? AdLayout.LinesShown(piece.Lines.Count, ad.Elapsed, ad.Length) : piece.Lines.Count;
        DrawPieceScreen(piece, width, height, ad.Elapsed, shown);

        var close = AdLayout.CloseButton(width, height);
        string label;
        // CanClose sets the button's colour. For a rewarded ad the label follows RewardEarned
        // instead: "Lewati" (skip) before the reward, "Tutup" (close) after it.
        bool active = ad.CanClose;
        if (ad.IsRewarded)
            label = ad.RewardEarned ? "Tutup" : "Lewati";
        else
            label = ad.CanClose ? "Tutup" : Countdown("Tutup dalam ", ad.Remaining, "");
        Button(close, label, active);

        if (ad.IsRewarded)
        {
            // The countdown to the reward, and a bar filling with it.
            float u = MathF.Min(width, height), barH = u * 0.025f;
            var bar = new ScreenRect(width * 0.08f, height - u * 0.1f - barH, width * 0.84f, barH);
            Gpu.SolidRect(bar.X, bar.Y, bar.Width, bar.Height, Sogan);
            // At 3 of 12 seconds a quarter of the bar is gold. The upper limit keeps it inside its
            // track, and the lower limit on the length avoids dividing by zero.
            Gpu.SolidRect(bar.X, bar.Y, bar.Width * MathF.Min(1, ad.Elapsed / MathF.Max(0.01f, ad.Length)), bar.Height, Gold);
            string note = ad.RewardEarned ? "Hadiah sudah didapat!" : Countdown("Hadiah dalam ", ad.Remaining, " detik — tonton sampai habis");
            // The note keeps to one line: smaller in a narrow window.
            float notePx = MathF.Min(u * 0.035f, bar.Width / MathF.Max(0.01f, Width(note, 1, true)));
            Text(note, bar.X, bar.Y - notePx * 1.5f, notePx, true, ad.RewardEarned ? Red : Ink, bar.Width);
        }
        _ = time;
    }

    /// <summary>
    /// A page has no countdown, so all its lines show at once, its button is active from the start,
    /// and its motion runs on the caller's clock rather than on an ad's elapsed time.
    /// </summary>
    private void DrawPage(HouseBanner banner, int width, int height, double time)
    {
        var piece = Piece(banner.Piece);
        DrawPieceScreen(piece, width, height, (float)time, piece.Lines.Count);
        Button(AdLayout.CloseButton(width, height), "Tutup", true);
    }

    /// <summary>
    /// A piece across the window: its drawing breathing on the left and its words on the right, or
    /// in a tall window the drawing above its words. Sizes go by the shorter side, so the words fit either way.
    /// </summary>
    private void DrawPieceScreen(AdPiece piece, int width, int height, float t, int linesShown)
    {
        Gpu.SolidRect(0, 0, width, height, Shade);
        float u = MathF.Min(width, height);
        float m = u * 0.05f;
        var panel = new ScreenRect(m, m, width - 2 * m, height - 2 * m);
        Gpu.SolidRect(panel.X, panel.Y, panel.Width, panel.Height, Gpu.Premultiply(piece.Background));
        Frame(panel, u * 0.012f);

        // A 1280 by 720 window gives a panel of 1208 by 648, which is wide (1208 > 713), and a
        // drawing of about 467 pixels, limited by the height.
        bool tall = panel.Width < panel.Height * 1.1f;
        float side = tall ? MathF.Min(panel.Width * 0.5f, panel.Height * 0.28f) : MathF.Min(panel.Width * 0.4f, panel.Height * 0.72f);
        // Scale swings between 0.95 and 1.05 about every 7 seconds; the sideways drift is 2% of
        // the side, about every 12.6 seconds.
        float grow = 1f + 0.05f * MathF.Sin(t * 0.9f);
        float drift = side * 0.02f * MathF.Sin(t * 0.5f);
        // In a tall window the close button sits above the drawing.
        var art = tall
            ? new ScreenRect(panel.X + (panel.Width - side) / 2f + drift, AdLayout.CloseButton(width, height).Bottom + u * 0.04f, side, side)
            : new ScreenRect(panel.X + panel.Width * 0.04f + drift, panel.Y + (panel.Height - side) / 2f, side, side);
        // Grows about the centre: at 1.05 a 400-pixel drawing gains 20 pixels and moves 10 left
        // and 10 up.
        var grown = new ScreenRect(art.X - art.Width * (grow - 1) / 2, art.Y - art.Height * (grow - 1) / 2, art.Width * grow, art.Height * grow);
        Art(piece, grown, 0);

        // Reckoned from side and the panel, not from the drifting art.X, so the words stand still
        // while the drawing moves.
        float textX = tall ? panel.X + panel.Width * 0.07f : panel.X + panel.Width * 0.04f + side + panel.Width * 0.05f;
        float room = tall ? panel.Width * 0.86f : panel.Right - textX - panel.Width * 0.04f;
        float titlePx = u * 0.058f;
        float y = tall ? art.Bottom + u * 0.06f : panel.Y + panel.Height * 0.14f;
        y = Text(piece.Title, textX, y, titlePx, true, Red, room);
        y = Text(piece.Tagline, textX, y + titlePx * 0.2f, titlePx * 0.55f, true, Indigo, room);
        // The lines take the size at which all of them fit above the countdown.
        float bottom = panel.Bottom - u * 0.13f;
        // Shrinks by 8% a step, at most seven times, until the lines fit or the size falls to a
        // fiftieth of the shorter side. All lines are measured, not just those shown so far, so
        // the size does not jump as new ones appear.
        float px = u * 0.034f;
        while (px > u * 0.02f && y + LinesHeight(piece, px, room) > bottom) px *= 0.92f;
        // This gap and the 0.45 before each line are counted in LinesHeight too; change them
        // together.
        y += px * 0.6f;
        for (int i = 0; i < linesShown && i < piece.Lines.Count; i++)
            y = Text(piece.Lines[i], textX, y + px * 0.45f, px, false, Ink, room);
        Badge(panel);
    }

    private void DrawInspector(int width, int height)
    {
        Gpu.SolidRect(0, 0, width, height, Shade);
        var p = AdLayout.Inspector(width, height);
        Gpu.SolidRect(p.X, p.Y, p.Width, p.Height, Cream);
        Frame(p, height * 0.008f);
        Button(AdLayout.InspectorClose(width, height), "Tutup", true);

        float px = height * 0.028f, x = p.X + px * 1.5f, room = p.Width - px * 3;
        // y is a running cursor: each Text call returns where the next may start, so long entries
        // wrap and move the rest down.
        float y = p.Y + px * 1.2f;
        y = Text("Inspektur Iklan", x, y, px * 1.6f, true, Indigo, room);
        y = Text($"Jaringan: iklan rumah Klono ({network.Settings.Network}), {(network.Initialized ? "siap" : "belum siap")}, " +
            $"{network.Pieces.Count} karya, untuk anak: {(network.Configuration.ChildDirected == ChildDirectedTreatment.True ? "ya" : "tidak ditentukan")}", x, y + px * 0.6f, px, false, Ink, room);
        y = Text("Banner", x, y + px * 0.8f, px * 1.1f, true, Sogan, room);
        if (network.Banners.Count == 0) y = Text("—", x, y + px * 0.3f, px, false, Ink, room);
        foreach (var b in network.Banners)
            y = Text($"{b.AdUnitId}: {b.Position}, {HouseAdNetwork.Describe(b.Size)}, {(b.IsLoaded ? "dimuat: " + b.Piece : "memuat")}, {(b.OnScreen ? "tampil" : "tersembunyi")}",
                x, y + px * 0.3f, px, false, Ink, room);
        y = Text("Iklan layar penuh yang dimuat", x, y + px * 0.8f, px * 1.1f, true, Sogan, room);
        if (network.Loaded.Count == 0) y = Text("—", x, y + px * 0.3f, px, false, Ink, room);
        foreach (var a in network.Loaded)
            y = Text($"{a.Format} {a.AdUnitId}: {a.Piece}{(a.WasShown ? ", sudah tampil" : ", siap")}", x, y + px * 0.3f, px, false, Ink, room);
        y = Text("Kejadian terakhir", x, y + px * 0.8f, px * 1.1f, true, Sogan, room);
        foreach (var e in network.RecentEvents)
        {
            // The events stop once less than one text size is left above the panel's bottom; later
            // ones are not drawn.
            if (y > p.Bottom - px) break;
            y = Text(e, x, y + px * 0.2f, px * 0.9f, false, Ink, room);
        }
    }

    // ---------- pieces of drawing ----------

    private void Art(AdPiece piece, ScreenRect box, float _)
    {
        // A piece without a drawing, or whose asset is not found as a sprite, keeps its words and
        // leaves the space blank.
        if (piece.Art.Length == 0 || assets.Get<Sprite>(piece.Art) is not { } sprite) return;
        float aspect = sprite.PixelWidth / MathF.Max(1, sprite.PixelHeight);
        float w = box.Width, h = box.Width / aspect;
        // Fits the whole drawing without stretching it. In a 100 by 100 box, a 200 by 100 sprite
        // becomes 100 by 50; a 100 by 200 one first gets height 200, then is cut back to 50 by
        // 100.
        if (h > box.Height) { h = box.Height; w = h * aspect; }
        float x = box.X + (box.Width - w) / 2, y = box.Y + (box.Height - h) / 2;
        // The second argument is the drawn width over the sprite's own, for example 0.5 when shown
        // at half size.
        if (textures.Get(sprite, w / MathF.Max(1, sprite.PixelWidth)) is { } t)
            Gpu.SpriteRect(t, x, y, w, h, 0, 0, 1, 1, new PremulColor(255, 255, 255, 255));
    }

    /// <summary>A batik-like double border: sogan outside, gold inside.</summary>
    private static void Frame(ScreenRect r, float t)
    {
        Border(r, t, Sogan);
        // Starts where the outer border ends, at half its thickness but at least one pixel so that
        // it stays visible.
        Border(new ScreenRect(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t), MathF.Max(1, t * 0.5f), Gold);
    }

    /// <summary>
    /// The four strips overlap at the corners. That does not show with opaque colours; a
    /// translucent one would look denser there.
    /// </summary>
    private static void Border(ScreenRect r, float t, PremulColor c)
    {
        Gpu.SolidRect(r.X, r.Y, r.Width, t, c);
        Gpu.SolidRect(r.X, r.Bottom - t, r.Width, t, c);
        Gpu.SolidRect(r.X, r.Y, t, r.Height, c);
        Gpu.SolidRect(r.Right - t, r.Y, t, r.Height, c);
    }

    /// <summary>Every ad says it is one.</summary>
    private void Badge(ScreenRect r)
    {
        // 16% of the height, held between 10 and 22 pixels: a height of 50 gives 10, 100 gives 16,
        // 600 gives 22.
        float px = MathF.Max(10, MathF.Min(r.Height * 0.16f, 22));
        float w = Width("Iklan", px, true) + px * 0.8f;
        Gpu.SolidRect(r.X, r.Y, w, px * 1.3f, Gold);
        // Draw takes a baseline, so the text starts a little below the middle of the box, by 0.4
        // of the ascent, to look centred.
        font.Draw("Iklan", r.X + px * 0.4f, r.Y + px * 1.3f * 0.5f + font.Ascent * px * 0.4f, px, true, Ink);
    }

    /// <summary>
    /// Draws and nothing more: clicks are tested in Took against the AdLayout rectangle, so the
    /// caller must pass that same one.
    /// </summary>
    private void Button(ScreenRect r, string label, bool active)
    {
        Gpu.SolidRect(r.X, r.Y, r.Width, r.Height, active ? Red : Sogan);
        Border(r, MathF.Max(2, r.Height * 0.06f), Gold);
        // A longer label takes a smaller size so that it stays on its button.
        float px = MathF.Min(r.Height * 0.42f, r.Width * 0.86f / MathF.Max(0.01f, Width(label, 1, true)));
        // Measured again at the chosen size, to centre it. On a 144 by 40 button, a label 10 wide
        // at size 1 gets about 12.4 pixels instead of 16.8.
        float w = Width(label, px, true);
        font.Draw(label, r.X + (r.Width - w) / 2, r.Y + r.Height / 2 + font.Ascent * px * 0.4f, px, true, Cream);
    }

    /// <summary>Draws wrapped text whose first line's top is at <paramref name="top"/>; returns the bottom of its last line.</summary>
    private float Text(string text, float x, float top, float px, bool bold, PremulColor color, float room)
    {
        // Leaves the lines in wrapped, which the loop below reads. An empty text has no lines, and
        // top comes back unchanged.
        Wrap(text, px, bold, room);
        float line = font.LineHeight * px;
        float baseline = top + font.Ascent * px;
        for (int i = 0; i < wrapped.Count; i++)
            font.Draw(wrapped[i], x, baseline + i * line, px, bold, color);
        return top + wrapped.Count * line;
    }

    /// <summary>
    /// Gives the height DrawPieceScreen will need at this size, through the same Wrap, so the
    /// measured line breaks are those drawn. It overwrites wrapped.
    /// </summary>
    private float LinesHeight(AdPiece piece, float px, float room)
    {
        float h = px * 0.6f;
        foreach (var line in piece.Lines)
        {
            Wrap(line, px, false, room);
            h += px * 0.45f + wrapped.Count * font.LineHeight * px;
        }
        return h;
    }

    // Wrapping is remembered, so a piece on screen costs no new strings frame after frame.
    private readonly Dictionary<(string, float, bool, float), string[]> wraps = new();

    private void Wrap(string text, float px, bool bold, float room)
    {
        wrapped.Clear();
        // Size and room are matched exactly, so each new window size adds entries.
        var key = (text, px, bold, room);
        if (!wraps.TryGetValue(key, out var lines))
        {
            WrapNow(text, px, bold, room);
            // The cache is emptied whole rather than by age; texts still on screen are wrapped
            // again at their next draw.
            if (wraps.Count > 512) wraps.Clear();
            wraps[key] = lines = wrapped.ToArray();
        }
        // Brings both paths to the same end: after a cache hit wrapped is still empty and needs
        // filling.
        wrapped.Clear();
        wrapped.AddRange(lines);
    }

    /// <summary>
    /// Greedy wrapping at spaces. With room for five equal letters, "aa bb cc" gives "aa bb" and
    /// "cc".
    /// </summary>
    private void WrapNow(string text, float px, bool bold, float room)
    {
        wrapped.Clear();
        var words = text.Split(' ');
        string current = "";
        foreach (var word in words)
        {
            var tried = current.Length == 0 ? word : current + " " + word;
            // The length test keeps a too-wide first word from adding an empty line before it.
            // Such a word is not split; it gets a line of its own and runs past the room.
            if (current.Length > 0 && Width(tried, px, bold) > room)
            {
                wrapped.Add(current);
                current = word;
            }
            else current = tried;
        }
        if (current.Length > 0) wrapped.Add(current);
    }

    /// <summary>
    /// Width grows in proportion to px, so callers measure at size 1 and divide the space they have
    /// by the result to find the largest size that fits.
    /// </summary>
    private float Width(string text, float px, bool bold)
    {
        float w = 0;
        foreach (var c in text) w += font.Advance(c, bold);
        return w * px;
    }

    // Countdown texts are made once, not every frame.
    private static readonly string[] secondTexts = Enumerable.Range(0, 61).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// The key leaves out the text after the number, so one opening text must go with one ending.
    /// </summary>
    private readonly Dictionary<(string, int), string> countdowns = new();

    private static string Seconds(float s)
    {
        // Rounds up, so 2.1 seconds reads "3" and "0" appears when no time is left. Values outside
        // 0 to 60 are formatted on the spot.
        int n = (int)MathF.Ceiling(s);
        return n >= 0 && n < secondTexts.Length ? secondTexts[n] : n.ToString(CultureInfo.InvariantCulture);
    }

    private string Countdown(string before, float s, string after)
    {
        // Rounds as Seconds does, so 4.9 and 4.2 share the entry for 5 and the text is built once
        // for that second.
        int n = (int)MathF.Ceiling(s);
        if (!countdowns.TryGetValue((before, n), out var text))
            countdowns[(before, n)] = text = before + Seconds(s) + after;
        return text;
    }
}
