using System.Numerics;

namespace Klono.Platform;

/// <summary>One kind of tile in a <see cref="TileMap"/> legend.</summary>
public sealed class TileKind
{
    /// <summary>The character that stands for this kind in the map's rows.</summary>
    public string Char { get; set; } = "";
    public Sprite? Sprite { get; set; }
    /// <summary>Solid tiles get colliders; so do trigger tiles.</summary>
    public bool Solid { get; set; }
    /// <summary>The tag of the collider objects, which contacts report.</summary>
    public string Tag { get; set; } = "Ground";
    /// <summary>The colliders report overlaps instead of blocking (water, spikes).</summary>
    public bool Trigger { get; set; }

    internal char Key => Char.Length > 0 ? Char[0] : '\0';
}

/// <summary>
/// Level terrain written as rows of characters, the first row at the top, as a level file reads.
/// The object's position is the top-left corner of the map: column c spans x from
/// position.x + c·CellSize rightwards, row r spans y from position.y − r·CellSize downwards.
/// A space or '.' is empty. When enabled it builds static box colliders for solid (and trigger)
/// cells as child objects named "tiles TAG N" carrying their kind's tag, merging neighbouring cells
/// of one kind into as few rectangles as it can, so walkers don't catch on seams between tiles.
/// </summary>
public sealed class TileMap : Behaviour
{
    private readonly List<SceneObject> built = new();

    /// <summary>The rows of the map, top row first.</summary>
    public List<string> Rows { get; set; } = new();
    public List<TileKind> Legend { get; set; } = new();
    /// <summary>Width and height of a cell in world units.</summary>
    public float CellSize { get; set; } = 1f;
    public string SortingLayer { get; set; } = "Ground";
    public int OrderInLayer { get; set; }
    /// <summary>
    /// The bottom row is drawn on downwards past the bottom of the view (pictures only, no
    /// colliders), so ground and water never show an underside on a tall screen. Off for pieces
    /// that float.
    /// </summary>
    public bool ExtendDown { get; set; } = true;

    /// <summary>Number of columns (the longest row).</summary>
    public int Width
    {
        get
        {
            int width = 0;
            foreach (var row in Rows) width = Math.Max(width, row?.Length ?? 0);
            return width;
        }
    }

    public int Height => Rows.Count;

    /// <summary>The character at a cell; a space outside the map.</summary>
    public char CellAt(int col, int row)
    {
        if (row < 0 || row >= Rows.Count || col < 0) return ' ';
        var line = Rows[row];
        return line is not null && col < line.Length ? line[col] : ' ';
    }

    /// <summary>The legend entry for a character; null for empty cells and unknown characters.</summary>
    public TileKind? KindOf(char c)
    {
        if (IsEmpty(c)) return null;
        foreach (var kind in Legend)
            if (kind is not null && kind.Key == c) return kind;
        return null;
    }

    /// <summary>The kind at a cell, or null.</summary>
    public TileKind? KindAt(int col, int row) => KindOf(CellAt(col, row));

    /// <summary>The centre of a cell in the map object's local space.</summary>
    public Vector2 LocalCellCenter(int col, int row) => new((col + 0.5f) * CellSize, -(row + 0.5f) * CellSize);

    /// <summary>The centre of a cell in world space.</summary>
    public Vector2 CellCenter(int col, int row)
    {
        var local = LocalCellCenter(col, row);
        var world = Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// The picture drawn at a world point, the bottom row's carried on below the map when
    /// <see cref="ExtendDown"/>: the kind at that place (with its variant chosen), or null where nothing is drawn.
    /// </summary>
    public Sprite? PictureAt(Vector2 world)
    {
        if (!(CellSize > 0) || !Matrix4x4.Invert(Transform.WorldMatrix, out var inverse)) return null;
        var local = Vector3.Transform(new Vector3(world, 0), inverse);
        int col = (int)MathF.Floor(local.X / CellSize), row = (int)MathF.Floor(-local.Y / CellSize);
        if (row >= Height && ExtendDown) row = Height - 1;
        return KindAt(col, row)?.Sprite?.VariantFor(col, row);
    }

    /// <summary>The collider objects built from the map.</summary>
    public IReadOnlyList<SceneObject> ColliderObjects => built;

    /// <summary>
    /// The rectangles (column, row, width, height in cells, top-left cell first) that the colliders
    /// cover, with their kinds: each run of kinds that collide alike as wide as it goes, then as deep as the same run repeats.
    /// </summary>
    public List<(int Col, int Row, int Width, int Height, TileKind Kind)> MergedRectangles()
    {
        int width = Width, height = Height;
        var result = new List<(int, int, int, int, TileKind)>();
        var used = new bool[height, width];
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                if (used[r, c]) continue;
                var kind = KindAt(c, r);
                if (kind is null || !(kind.Solid || kind.Trigger)) continue;
                int w = 1;
                while (c + w < width && !used[r, c + w] && SameBody(KindAt(c + w, r), kind)) w++;
                int h = 1;
                while (r + h < height && RunMatches(r + h, c, w, kind, used)) h++;
                for (int y = r; y < r + h; y++)
                    for (int x = c; x < c + w; x++)
                        used[y, x] = true;
                result.Add((c, r, w, h, kind));
            }
        }
        return result;
    }

    /// <summary>Throws the colliders away and builds them again from the current rows (after editing them).</summary>
    public void Rebuild()
    {
        Clear();
        if (IsActiveAndEnabled) Build();
    }

    protected internal override void OnEnable() => Build();

    protected internal override void OnDisable() => Clear();

    private bool RunMatches(int row, int col, int width, TileKind kind, bool[,] used)
    {
        for (int x = col; x < col + width; x++)
            if (used[row, x] || !SameBody(KindAt(x, row), kind)) return false;
        // Stop where the run below widens, so the wider run keeps its own seamless top.
        if (col > 0 && !used[row, col - 1] && SameBody(KindAt(col - 1, row), kind)) return false;
        if (col + width < Width && !used[row, col + width] && SameBody(KindAt(col + width, row), kind)) return false;
        return true;
    }

    /// <summary>
    /// Kinds that only look different (an edge tile beside a surface tile) share one collider, so
    /// the seams between pictures never become seams in the ground.
    /// </summary>
    private static bool SameBody(TileKind? a, TileKind b) =>
        a is not null && (a == b || (a.Solid == b.Solid && a.Trigger == b.Trigger && a.Tag == b.Tag));

    private void Build()
    {
        if (built.Count > 0) return;
        // Objects copied from a built map (a clone) would double the colliders.
        foreach (var child in Transform.Children.ToArray())
            if (child.Object.GetComponent<TileColliderMark>() is not null) RemoveObject(child.Object);
        int index = 0;
        foreach (var (col, row, w, h, kind) in MergedRectangles())
        {
            var obj = new SceneObject($"tiles {kind.Tag.ToLowerInvariant()} {index++}") { Tag = kind.Tag };
            obj.Transform.LocalPosition = new Vector3((col + w / 2f) * CellSize, -(row + h / 2f) * CellSize, 0);
            obj.AddComponent(new BoxCollider { Size = new Vector2(w * CellSize, h * CellSize), IsTrigger = kind.Trigger });
            obj.AddComponent(new TileColliderMark());
            Scene.Adopt(obj, Object);
            built.Add(obj);
        }
    }

    private void Clear()
    {
        foreach (var obj in built) RemoveObject(obj);
        built.Clear();
    }

    private static void RemoveObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Out of the physics world at once; the object itself goes at the end of the frame.
        foreach (var collider in obj.GetComponents<Collider>().ToArray()) collider.Enabled = false;
        obj.Scene?.Destroy(obj);
    }

    private static bool IsEmpty(char c) => c == ' ' || c == '.';
}

/// <summary>Marks the collider objects a tile map built, so copies of them can be told apart.</summary>
internal sealed class TileColliderMark : Behaviour { }
