using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: sprites, tile maps and particle effects, sorted by
/// sorting layer, then order in layer, then scene order. Each object's full transform is
/// projected onto the screen, so rotation, mirroring by negative scale and the foreshortening
/// of a turn about the vertical axis all come from the same matrix.
/// </summary>
public sealed class WorldRenderer
{
    private readonly SpriteTextures textures;
    private readonly List<Item> items = new();
    private readonly Comparison<Item> byDrawOrder = CompareItems;
    private DotTexture? dot;
    private bool outlines;

    // The "Garis tegas" assist: the character sprites of the hero and of every enemy and the boss.
    private static bool IsOutlinedCharacter(SceneObject obj) =>
        obj.Name == "Player" || EnemyKinds.Of(obj) is not null;

    /// <summary>How far the outline reaches beyond the sprite, in screen pixels.</summary>
    private const float OutlinePixels = 2.5f;

    // The outline and shadow colour of the palette, so the ring reads as part of the drawing.
    private static readonly PremulColor OutlineColor = new(0x2B, 0x1A, 0x0E, 0xFF);

    // Eight offset copies behind the sprite make a ring about one offset thick.
    private static readonly Vector2[] OutlineDirections =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f)];

    private struct Item
    {
        public int Layer;
        public int Order;
        public int Sequence;
        public Behaviour Component;
        public bool Outlined;
    }

    public WorldRenderer(SpriteTextures textures) => this.textures = textures;

    /// <summary>The player's setting: off, the world never shakes whatever the game asks.</summary>
    public bool ShakeEnabled { get; set; } = true;

    /// <summary>Screen pixels per world unit for the main camera on a screen this high.</summary>
    public static float PixelsPerUnit(GameCamera? camera, int screenHeight) =>
        screenHeight / (2f * Math.Max(0.01f, camera?.OrthographicSize ?? 5f));

    public void Draw(Scene scene, int screenWidth, int screenHeight)
    {
        var camera = GameCamera.Main(scene);
        var view = new View(camera, screenWidth, screenHeight, ShakeEnabled);

        items.Clear();
        int sequence = 0;
        outlines = scene.Engine.Settings.Current.Outlines;
        foreach (var root in scene.Roots) Collect(root, ref sequence, false);
        items.Sort(byDrawOrder);

        // What lies behind opaque ground is not drawn: a software renderer would blend every
        // pixel of the sky and the hills there only for the ground to cover them.
        int coveredBy = -1, coverTop = 0;
        for (int i = 0; i < items.Count && coveredBy < 0; i++)
            if (items[i].Component is TileMap ground && OpaqueCoverTop(ground, view) is { } top)
                (coveredBy, coverTop) = (i, top);
        if (coveredBy > 0) Raylib_cs.Raylib.BeginScissorMode(0, 0, screenWidth, coverTop);

        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (i == coveredBy && i > 0) Raylib_cs.Raylib.EndScissorMode();
            switch (item.Component)
            {
                case SpriteRenderer sr:
                    if (item.Outlined) DrawOutline(sr, view);
                    DrawSprite(sr, view, Gpu.Premultiply(sr.Color));
                    break;
                case ParticleEffect pe: DrawParticles(pe, view); break;
                case TileMap tm: DrawTileMap(tm, view); break;
            }
        }
    }

    private void Collect(SceneObject obj, ref int sequence, bool outlined)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        outlined = outlined || (outlines && IsOutlinedCharacter(obj));
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case SpriteRenderer sr when sr.Sprite is not null:
                    items.Add(new Item { Layer = SortingLayers.IndexOf(sr.SortingLayer), Order = sr.OrderInLayer, Sequence = sequence++, Component = sr, Outlined = outlined && sr.SortingLayer == "Characters" });
                    break;
                case ParticleEffect pe when pe.Particles.Count > 0:
                    items.Add(new Item { Layer = SortingLayers.IndexOf(pe.SortingLayer), Order = pe.OrderInLayer, Sequence = sequence++, Component = pe });
                    break;
                case TileMap tm:
                    items.Add(new Item { Layer = SortingLayers.IndexOf(tm.SortingLayer), Order = tm.OrderInLayer, Sequence = sequence++, Component = tm });
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, ref sequence, outlined);
    }

    private static int CompareItems(Item a, Item b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>World to screen for one frame.</summary>
    private readonly struct View
    {
        public readonly float Ppu, CenterX, CenterY, HalfW, HalfH;
        public readonly int Width, Height;

        public View(GameCamera? camera, int width, int height, bool shake)
        {
            Width = width;
            Height = height;
            Ppu = PixelsPerUnit(camera, height);
            var p = camera?.Transform.Position ?? Vector3.Zero;
            var jolt = shake && camera is not null ? camera.ShakeOffset : Vector2.Zero;
            CenterX = p.X + jolt.X;
            CenterY = p.Y + jolt.Y;
            HalfW = width / 2f;
            HalfH = height / 2f;
        }

        private View(in View from, Vector2 shift)
        {
            this = from;
            HalfW += shift.X;
            HalfH += shift.Y;
        }

        /// <summary>The same view with everything moved by a few screen pixels.</summary>
        public View Shifted(Vector2 pixels) => new(this, pixels);

        public Vector2 ToScreen(float wx, float wy) => new(HalfW + (wx - CenterX) * Ppu, HalfH - (wy - CenterY) * Ppu);

        public bool Outside(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return maxX < 0 || maxY < 0 || minX > Width || minY > Height || (maxX - minX) < 0.01f;
        }
    }

    // ---------- sprites ----------

    /// <summary>The sprite drawn dark eight times a little off its place, under the sprite itself.</summary>
    private void DrawOutline(SpriteRenderer sr, View view)
    {
        if (Gpu.Premultiply(sr.Color).IsInvisible) return;
        // A faded sprite (a blink, a sinking enemy) keeps a ring as faint as itself.
        float a = Math.Clamp(sr.Color.A, 0f, 1f);
        var color = new PremulColor((byte)(OutlineColor.R * a), (byte)(OutlineColor.G * a), (byte)(OutlineColor.B * a), (byte)(OutlineColor.A * a));
        foreach (var d in OutlineDirections)
            DrawSprite(sr, view.Shifted(d * OutlinePixels), color);
    }

    private void DrawSprite(SpriteRenderer sr, View view, PremulColor color)
    {
        var sprite = sr.Sprite!;
        var size = sr.DrawSize;
        if (size.X == 0 || size.Y == 0) return;
        var m = sr.Transform.WorldMatrix;
        if (color.IsInvisible) return;

        float sx = sr.FlipX ? -1 : 1, sy = sr.FlipY ? -1 : 1;
        var pivot = sprite.Pivot;
        var scale = SpriteScale(sr, view.Ppu);
        var texture = new TextureOnDemand(sprite, scale.X, scale.Y);

        if (sr.DrawMode == SpriteDrawMode.Tiled)
        {
            DrawTiled(sprite, ref texture, size, pivot, m, sx, sy, color, view);
            return;
        }

        float x0 = -pivot.X * size.X * sx, x1 = (1 - pivot.X) * size.X * sx;
        float y0 = -pivot.Y * size.Y * sy, y1 = (1 - pivot.Y) * size.Y * sy;
        DrawLocalQuad(m, x0, y0, x1, y1, 0, 0, 1, 1, ref texture, color, view);
    }

    /// <summary>
    /// A sprite's texture, fetched only once a quad of it is on screen: what lies out of sight is
    /// neither uploaded nor looked up.
    /// </summary>
    private struct TextureOnDemand(Sprite sprite, float pixelsPerUnitX, float pixelsPerUnitY)
    {
        public TextureOnDemand(Sprite sprite, float pixelsPerUnit) : this(sprite, pixelsPerUnit, pixelsPerUnit) { }

        private SpriteTexture? texture;
        private bool fetched, kept;

        public SpriteTexture? Get(SpriteTextures from)
        {
            if (!fetched)
            {
                texture = from.Get(sprite, pixelsPerUnitX, pixelsPerUnitY);
                fetched = true;
            }
            return texture;
        }

        /// <summary>Out of sight this frame: a texture it has is kept as if drawn.</summary>
        public void Keep(SpriteTextures from)
        {
            if (fetched || kept) return;
            from.Keep(sprite, pixelsPerUnitX, pixelsPerUnitY);
            kept = true;
        }
    }

    /// <summary>Largest on-screen stretch of one unit of an object's space.</summary>
    private static float Stretch(in Matrix4x4 m) => MathF.Max(StretchX(m), StretchY(m));

    /// <summary>On-screen length of one unit along the object's own x axis (and y, below).</summary>
    private static float StretchX(in Matrix4x4 m) => new Vector2(m.M11, m.M12).Length();

    private static float StretchY(in Matrix4x4 m) => new Vector2(m.M21, m.M22).Length();

    /// <summary>
    /// Screen pixels per SVG unit of a sprite as drawn, across and down its picture: its size, its
    /// object's scale and the camera's zoom.
    /// </summary>
    private static Vector2 SpriteScale(SpriteRenderer sr, float ppu)
    {
        var sprite = sr.Sprite!;
        var m = sr.Transform.WorldMatrix;
        float k = ppu / Sprite.UnitsPerWorldUnit;
        var scale = new Vector2(k * StretchX(m), k * StretchY(m));
        if (sr.DrawMode == SpriteDrawMode.Tiled || sprite.Size.X <= 0 || sprite.Size.Y <= 0) return scale;
        var size = sr.DrawSize;
        return scale * new Vector2(size.X / sprite.Size.X, size.Y / sprite.Size.Y);
    }

    private static TextureNeed NeedOf(Sprite sprite, Vector2 scale) => new(sprite, scale.X, scale.Y);

    private static float TileScale(TileMap map, Sprite sprite, float ppu) =>
        ppu * Stretch(map.Transform.WorldMatrix) * map.CellSize / Math.Max(1f, sprite.PixelWidth);

    private static float ParticleScale(ParticleEffect effect, Sprite sprite, float ppu)
    {
        float largest = MathF.Max(effect.StartSize, effect.EndSize);
        foreach (var p in effect.Particles) largest = MathF.Max(largest, p.Size);
        return ppu * largest / Math.Max(1f, sprite.PixelWidth);
    }

    /// <summary>Every texture the world of these object trees needs on a screen of this size, for warming them up at once.</summary>
    public static void CollectNeeds(IEnumerable<SceneObject> roots, int screenHeight, List<TextureNeed> into)
    {
        var rootList = roots as IReadOnlyList<SceneObject> ?? roots.ToList();
        float ppu = PixelsPerUnit(MainCamera(rootList), screenHeight);
        foreach (var root in rootList)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                if (!obj.ActiveInHierarchy) continue;
                foreach (var c in obj.Components)
                {
                    if (!c.Enabled) continue;
                    switch (c)
                    {
                        case SpriteRenderer { Sprite: { } sprite } sr:
                            into.Add(NeedOf(sprite, SpriteScale(sr, ppu)));
                            break;
                        case ParticleEffect { Sprite: { } sprite } pe:
                            into.Add(new TextureNeed(sprite, ParticleScale(pe, sprite, ppu)));
                            break;
                        case TileMap tm:
                            foreach (var kind in tm.Legend)
                                if (kind?.Sprite is { } tile)
                                {
                                    into.Add(new TextureNeed(tile, TileScale(tm, tile, ppu)));
                                    foreach (var variant in tile.Variants) into.Add(new TextureNeed(variant, TileScale(tm, variant, ppu)));
                                    if (tile.Cap is { } cap) into.Add(new TextureNeed(cap, TileScale(tm, cap, ppu)));
                                }
                            break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// What the world may show later, beyond <see cref="CollectNeeds"/>: sprites of objects and
    /// renderers not shown yet (a box's pickups, panels, effects) and every sprite the animation
    /// clips switch to, at the size they would have now. For rasterising them ahead, off the frame.
    /// </summary>
    public static void CollectLaterNeeds(IEnumerable<SceneObject> roots, int screenHeight, List<TextureNeed> into)
    {
        var rootList = roots as IReadOnlyList<SceneObject> ?? roots.ToList();
        float ppu = PixelsPerUnit(MainCamera(rootList), screenHeight);
        foreach (var root in rootList)
            foreach (var obj in root.SelfAndDescendants())
                foreach (var c in obj.Components)
                {
                    switch (c)
                    {
                        case SpriteRenderer { Sprite: { } sprite } sr when !obj.ActiveInHierarchy || !c.Enabled:
                            into.Add(NeedOf(sprite, SpriteScale(sr, ppu)));
                            break;
                        case ParticleEffect { Sprite: { } sprite } pe when !obj.ActiveInHierarchy || !c.Enabled:
                            into.Add(new TextureNeed(sprite, ParticleScale(pe, sprite, ppu)));
                            break;
                        case AnimationController { Controller: { } controller }:
                            foreach (var state in controller.States)
                                foreach (var track in state.Clip.Tracks)
                                {
                                    if (track.Sprites.Count == 0) continue;
                                    var target = track.Path.Length == 0 ? obj : obj.Transform.Find(track.Path)?.Object;
                                    if (target?.GetComponent<SpriteRenderer>() is not { } renderer) continue;
                                    var m = renderer.Transform.WorldMatrix;
                                    float k = ppu / Sprite.UnitsPerWorldUnit;
                                    foreach (var key in track.Sprites)
                                        if (key.Value is { } frame) into.Add(new TextureNeed(frame, k * StretchX(m), k * StretchY(m)));
                                }
                            break;
                    }
                }
    }

    /// <summary>The main camera among object trees, as <see cref="GameCamera.Main"/> finds it in a scene.</summary>
    public static GameCamera? MainCamera(IReadOnlyList<SceneObject> roots)
    {
        GameCamera? named = null;
        foreach (var root in roots)
            foreach (var obj in root.SelfAndDescendants())
            {
                if (!obj.ActiveInHierarchy || obj.GetComponent<GameCamera>() is not { } camera) continue;
                if (obj.Tag == "MainCamera") return camera;
                if (obj.Name == "Main Camera") named ??= camera;
            }
        return named;
    }

    private void DrawTiled(Sprite sprite, ref TextureOnDemand texture, Vector2 area, Vector2 pivot, Matrix4x4 m,
        float sx, float sy, PremulColor color, View view)
    {
        var tile = sprite.Size;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // Tiles start at the area's bottom-left corner; the last row and column are cut to fit.
        float left = -pivot.X * area.X, bottom = -pivot.Y * area.Y;
        int cols = (int)MathF.Ceiling(area.X / tile.X - 1e-4f), rows = (int)MathF.Ceiling(area.Y / tile.Y - 1e-4f);
        if (cols * rows > 20000) return;
        for (int r = 0; r < rows; r++)
        {
            float y0 = bottom + r * tile.Y;
            float h = MathF.Min(tile.Y, bottom + area.Y - y0);
            float vTop = 1 - h / tile.Y;
            for (int c = 0; c < cols; c++)
            {
                float x0 = left + c * tile.X;
                float w = MathF.Min(tile.X, left + area.X - x0);
                DrawLocalQuad(m, x0 * sx, y0 * sy, (x0 + w) * sx, (y0 + h) * sy, 0, vTop, w / tile.X, 1, ref texture, color, view);
            }
        }
    }

    /// <summary>
    /// A rectangle in the object's local space (x0,y0 bottom-left to x1,y1, world units) with the
    /// texture part u0,v0 (top-left) to u1,v1; null texture draws the magenta placeholder.
    /// </summary>
    private void DrawLocalQuad(in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, ref TextureOnDemand texture, PremulColor color, View view)
    {
        var tl = Project(m, x0, y1, view);
        var bl = Project(m, x0, y0, view);
        var br = Project(m, x1, y0, view);
        var tr = Project(m, x1, y1, view);
        if (view.Outside(tl, bl, br, tr))
        {
            texture.Keep(textures);
            return;
        }
        if (texture.Get(textures) is { } t)
            Gpu.Sprite(t, tl, bl, br, tr, u0, v0, u1, v1, color, view.Width, view.Height);
        else
            Gpu.Quad(Gpu.WhiteTexture, tl, bl, br, tr, default, new(0, 1), new(1, 1), new(1, 0), PremulColor.Magenta);
    }

    private static Vector2 Project(in Matrix4x4 m, float x, float y, View view)
    {
        // The orthographic camera looks down z: drop the depth.
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return view.ToScreen(wx, wy);
    }

    // ---------- tile maps ----------

    /// <summary>How many rows the bottom row carries on out of sight at most.</summary>
    private const int MaxExtraRows = 400;

    private void DrawTileMap(TileMap map, View view)
    {
        var m = map.Transform.WorldMatrix;
        float cell = map.CellSize;
        if (!(cell > 0)) return;
        var white = Gpu.Premultiply(Platform.Color.White);
        int width = map.Width, height = map.Height;
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
                DrawTile(map, m, col, row, row, cell, white, view);

        // The bottom row carries on out of sight, so a tall view never sees under the ground.
        if (!map.ExtendDown || height == 0 || !Matrix4x4.Invert(m, out var inverse)) return;
        float viewBottom = view.CenterY - view.HalfH / view.Ppu;
        float left = view.CenterX - view.HalfW / view.Ppu, right = view.CenterX + view.HalfW / view.Ppu;
        var localBottom = Vector3.Transform(new Vector3(view.CenterX, viewBottom, 0), inverse);
        int extra = (int)MathF.Ceiling(-localBottom.Y / cell) - height;
        if (extra <= 0) return;
        extra = Math.Min(extra, MaxExtraRows);
        var a = Vector3.Transform(new Vector3(left, viewBottom, 0), inverse);
        var b = Vector3.Transform(new Vector3(right, viewBottom, 0), inverse);
        int colFrom = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) / cell)), colTo = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) / cell));
        for (int row = height; row < height + extra; row++)
            for (int col = colFrom; col <= colTo; col++)
                DrawTile(map, m, col, height - 1, row, cell, white, view);
    }

    /// <summary>The picture of cell (col, kindRow) drawn at row <paramref name="row"/>: the variant its place picks; null for none.</summary>
    private static Sprite? TileSprite(TileMap map, int col, int kindRow, int row)
    {
        if (map.KindAt(col, kindRow) is not { Sprite: { } kindSprite } kind) return null;
        // The top of a run ends in its cap where it has one; elsewhere the place picks a variant.
        return kindSprite.Cap is { } cap && row == kindRow && map.KindAt(col, row - 1) != kind ? cap : kindSprite.VariantFor(col, row);
    }

    /// <summary>
    /// The screen row from which down the tile map covers the whole screen with opaque tiles (its
    /// rows carried on downwards included), or null where it doesn't: a gap, a see-through tile,
    /// a map that ends within the view or is turned.
    /// </summary>
    private int? OpaqueCoverTop(TileMap map, View view)
    {
        var m = map.Transform.WorldMatrix;
        float cell = map.CellSize;
        int width = map.Width, height = map.Height;
        if (!(cell > 0) || height == 0 || m.M12 != 0 || m.M21 != 0 || !(m.M11 > 0) || !(m.M22 > 0)) return null;
        // The screen's edges in the map's own units (x rightwards, rows downwards).
        float LocalX(float sx) => (view.CenterX + (sx - view.HalfW) / view.Ppu - m.M41) / m.M11;
        float LocalRow(float sy) => -(view.CenterY - (sy - view.HalfH) / view.Ppu - m.M42) / m.M22 / cell;
        int colFrom = (int)MathF.Floor(LocalX(0) / cell), colTo = (int)MathF.Floor(LocalX(view.Width) / cell);
        int bottomRow = (int)MathF.Floor(LocalRow(view.Height));
        // Rows carried on downwards go no further than DrawTileMap draws them.
        if (colFrom < 0 || colTo >= width || bottomRow < 0 || (bottomRow >= height && !map.ExtendDown) || bottomRow >= height + MaxExtraRows) return null;
        int topRow = int.MinValue;
        for (int col = colFrom; col <= colTo; col++)
        {
            // Up from the screen's bottom, the run of opaque cells in this column.
            int row = bottomRow + 1;
            while (row > 0 && IsOpaqueTile(map, col, row - 1, view)) row--;
            if (row > bottomRow) return null;
            topRow = Math.Max(topRow, row);
        }
        // The top edge of that row on screen; a pixel more, so filtering at the edge is never uncovered.
        float top = view.HalfH - (-topRow * cell * m.M22 + m.M42 - view.CenterY) * view.Ppu;
        int scissor = (int)MathF.Ceiling(top) + 1;
        return scissor < view.Height ? Math.Max(0, scissor) : null;
    }

    /// <summary>Whether the tile drawn at (col, row) fills its cell with opaque texels.</summary>
    private bool IsOpaqueTile(TileMap map, int col, int row, View view)
    {
        int kindRow = Math.Min(row, map.Height - 1);
        // Art wider than tall doesn't reach its cell's top.
        if (TileSprite(map, col, kindRow, row) is not { } sprite || sprite.PixelHeight < sprite.PixelWidth) return false;
        return textures.Get(sprite, TileScale(map, sprite, view.Ppu)) is { Opaque: true };
    }

    /// <summary>The tile of cell (col, kindRow) drawn at row <paramref name="row"/>, in the variant its place picks.</summary>
    private void DrawTile(TileMap map, in Matrix4x4 m, int col, int kindRow, int row, float cell, PremulColor white, View view)
    {
        if (TileSprite(map, col, kindRow, row) is not { } sprite) return;
        // The picture fills its cell, edges computed from the grid so neighbours share them
        // exactly (no seams); art taller than it is wide overhangs upwards.
        float x0 = col * cell, x1 = (col + 1) * cell;
        float y0 = -(row + 1) * cell;
        float y1 = sprite.PixelWidth > 0 && sprite.PixelHeight != sprite.PixelWidth
            ? y0 + cell * sprite.PixelHeight / sprite.PixelWidth
            : -row * cell;
        var texture = new TextureOnDemand(sprite, TileScale(map, sprite, view.Ppu));
        DrawLocalQuad(m, x0, y0, x1, y1, 0, 0, 1, 1, ref texture, white, view);
    }

    // ---------- particles ----------

    private void DrawParticles(ParticleEffect effect, View view)
    {
        uint textureId;
        SpriteTexture? tex = null;
        if (effect.Sprite is { } sprite)
        {
            tex = textures.Get(sprite, ParticleScale(effect, sprite, view.Ppu));
            textureId = tex?.Texture.Id ?? Gpu.WhiteTexture;
        }
        else
        {
            dot ??= new DotTexture();
            textureId = dot.Id;
        }
        foreach (var p in effect.Particles)
        {
            var color = tex is null && effect.Sprite is not null ? PremulColor.Magenta : Gpu.Premultiply(p.Color);
            if (color.IsInvisible || p.Size <= 0) continue;
            float half = p.Size / 2f;
            float aspect = effect.Sprite is { } s && s.PixelWidth > 0 ? s.PixelHeight / s.PixelWidth : 1f;
            float angle = p.Rotation * MathF.PI / 180f;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            Vector2 Corner(float lx, float ly) =>
                view.ToScreen(p.Position.X + lx * cos - ly * sin, p.Position.Y + lx * sin + ly * cos);
            var tl = Corner(-half, half * aspect);
            var bl = Corner(-half, -half * aspect);
            var br = Corner(half, -half * aspect);
            var tr = Corner(half, half * aspect);
            if (view.Outside(tl, bl, br, tr)) continue;
            if (tex is { } t) Gpu.Sprite(t, tl, bl, br, tr, 0, 0, 1, 1, color, view.Width, view.Height);
            else Gpu.Quad(textureId, tl, bl, br, tr, new(0, 0), new(0, 1), new(1, 1), new(1, 0), color);
        }
    }

    /// <summary>A soft round dot for particles without a sprite.</summary>
    private sealed class DotTexture
    {
        public readonly uint Id;

        public DotTexture()
        {
            const int n = 64;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp((1 - d) * 2.2f, 0, 1);
                    a = a * a * (3 - 2 * a);
                    byte v = (byte)(a * 255);
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
                }
            Id = Gpu.Upload(px, n, n).Id;
        }
    }
}
