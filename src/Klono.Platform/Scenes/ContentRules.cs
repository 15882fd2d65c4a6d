using System.Numerics;

namespace Klono.Platform;

/// <summary>
/// What a component's designer-set values must satisfy beyond their types, checked once a file's
/// fields are all set: names that must exist (sorting layers, legend characters, the methods
/// animation events call) and upper bounds on what costs memory or breaks the physics. Each fault
/// names the field it is about, so the loader can place it at that field's line.
/// </summary>
internal static class ContentRules
{
    /// <summary>No designer number (a position, a speed, a size) lies beyond this; more is a typo.</summary>
    public const float MaxNumber = 1_000_000f;
    /// <summary>A collider or a body's shape wider or higher than this breaks the solver.</summary>
    public const float MaxColliderSize = 1_000f;
    /// <summary>Particles one effect may hold at once.</summary>
    public const int MaxParticles = ParticleEffect.MaxBudget;
    public const float MaxEmissionRate = 10_000f;
    public const float MaxParticleLifetime = 600f;
    /// <summary>Cells of one tile map (a level of 4 000 × 250 cells is already very long).</summary>
    public const int MaxTileCells = 1_000_000;
    public const float MaxCellSize = 100f;
    public const int MaxPolygonPoints = 1_000;
    /// <summary>An object scaled past this is a typo, and its colliders would be beyond the solver.</summary>
    public const float MaxScale = 1_000f;

    /// <summary>One fault: the field it is about (null for the component as a whole) and what is wrong.</summary>
    public readonly record struct Fault(string? Field, string Message);

    private static readonly (Type Type, Func<Behaviour, IEnumerable<Fault>> Rule)[] rules =
    [
        (typeof(SpriteRenderer), c => Layer(((SpriteRenderer)c).SortingLayer)),
        (typeof(ParticleEffect), c => Layer(((ParticleEffect)c).SortingLayer)),
        (typeof(ParticleEffect), c => Particles((ParticleEffect)c)),
        (typeof(TileMap), c => Layer(((TileMap)c).SortingLayer)),
        (typeof(TileMap), c => Tiles((TileMap)c)),
        (typeof(BoxCollider), c => Box((BoxCollider)c)),
        (typeof(PolygonCollider), c => Polygon((PolygonCollider)c)),
        (typeof(AnimationController), c => Events((AnimationController)c)),
    ];

    /// <summary>Every fault of one component as set up now.</summary>
    public static IEnumerable<Fault> Check(Behaviour component)
    {
        foreach (var (type, rule) in rules)
            if (type.IsInstanceOfType(component))
                foreach (var f in rule(component))
                    yield return f;
    }

    /// <summary>A designer number within bounds, or why not.</summary>
    public static string? Beyond(float value, float max = MaxNumber) =>
        MathF.Abs(value) <= max ? null : $"{value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is beyond ±{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    private static IEnumerable<Fault> Layer(string layer)
    {
        if (SortingLayers.Order.Contains(layer)) yield break;
        var near = SortingLayers.Order.FirstOrDefault(l => string.Equals(l, layer, StringComparison.OrdinalIgnoreCase));
        yield return new Fault("SortingLayer", near is not null
            ? $"'{layer}' is no sorting layer (did you mean '{near}'?)"
            : $"'{layer}' is no sorting layer ({string.Join(", ", SortingLayers.Order)})");
    }

    private static IEnumerable<Fault> Particles(ParticleEffect e)
    {
        if (e.MaxParticles is < 0 or > MaxParticles)
            yield return new Fault("MaxParticles", $"{e.MaxParticles} is not within 0 to {MaxParticles}");
        if (e.Burst is < 0 or > MaxParticles)
            yield return new Fault("Burst", $"{e.Burst} is not within 0 to {MaxParticles}");
        if (e.EmissionRate is < 0 or > MaxEmissionRate)
            yield return new Fault("EmissionRate", $"{e.EmissionRate} is not within 0 to {MaxEmissionRate} a second");
        if (e.Lifetime is < 0 or > MaxParticleLifetime)
            yield return new Fault("Lifetime", $"{e.Lifetime} is not within 0 to {MaxParticleLifetime} seconds");
    }

    private static IEnumerable<Fault> Tiles(TileMap map)
    {
        if (!(map.CellSize > 0 && map.CellSize <= MaxCellSize))
            yield return new Fault("CellSize", $"{map.CellSize} is not above 0 and at most {MaxCellSize}");
        long cells = (long)map.Width * map.Height;
        if (cells > MaxTileCells)
        {
            yield return new Fault("Rows", $"{map.Width} × {map.Height} cells is more than {MaxTileCells}");
            yield break;
        }

        var known = new Dictionary<char, int>();
        for (int i = 0; i < map.Legend.Count; i++)
        {
            var kind = map.Legend[i];
            if (kind is null) continue;
            if (kind.Char.Length != 1)
                yield return new Fault("Legend", $"entry {i + 1}: Char is one character, not '{kind.Char}'");
            else if (kind.Char[0] is ' ' or '.')
                yield return new Fault("Legend", $"entry {i + 1}: '{kind.Char}' stands for an empty cell and cannot be a tile");
            else if (!known.TryAdd(kind.Char[0], i))
                yield return new Fault("Legend", $"entry {i + 1}: '{kind.Char}' is already entry {known[kind.Char[0]] + 1}");
        }
        var unknown = new HashSet<char>();
        for (int r = 0; r < map.Rows.Count; r++)
        {
            var row = map.Rows[r] ?? "";
            for (int c = 0; c < row.Length; c++)
            {
                char ch = row[c];
                if (ch is ' ' or '.' || known.ContainsKey(ch) || !unknown.Add(ch)) continue;
                string legend = known.Count == 0 ? "the legend is empty" : $"the legend has {string.Join(" ", known.Keys.Select(k => $"'{k}'"))}";
                yield return new Fault("Rows", $"row {r + 1}, column {c + 1}: '{ch}' is not in the legend ({legend})");
            }
        }
    }

    private static IEnumerable<Fault> Box(BoxCollider box)
    {
        if (box.Size.X > MaxColliderSize || box.Size.Y > MaxColliderSize)
            yield return new Fault("Size", $"[{box.Size.X}, {box.Size.Y}] is larger than {MaxColliderSize} across");
        if ((Beyond(box.Offset.X) ?? Beyond(box.Offset.Y)) is { } offset) yield return new Fault("Offset", offset);
    }

    private static IEnumerable<Fault> Polygon(PolygonCollider polygon)
    {
        if (polygon.Points.Count > MaxPolygonPoints)
        {
            yield return new Fault("Points", $"{polygon.Points.Count} corners is more than {MaxPolygonPoints}");
            yield break;
        }
        foreach (var p in polygon.Points)
        {
            if (MathF.Abs(p.X) <= MaxColliderSize && MathF.Abs(p.Y) <= MaxColliderSize) continue;
            yield return new Fault("Points", $"corner [{p.X}, {p.Y}] lies more than {MaxColliderSize} from the object");
            yield break;
        }
    }

    /// <summary>An animation event calls a method on some component of the controller's own object.</summary>
    private static IEnumerable<Fault> Events(AnimationController animator)
    {
        if (animator.Controller is not { } data) yield break;
        var components = animator.Object.Components;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (clipName, clip) in data.Clips)
        {
            foreach (var e in clip.Events)
            {
                if (components.Any(c => AnimationEventMethods.Find(c.GetType(), e.Method, e.Argument) is not null)) continue;
                if (!seen.Add(e.Method)) continue;
                string takes = e.Argument is null ? "()" : $"({e.Argument.GetType().Name}) or ()";
                yield return new Fault("Controller",
                    $"clip '{clipName}' calls {e.Method}{takes}, and no component on '{animator.Object.Name}' has it"
                    + $" (it has {string.Join(", ", components.Select(c => c.GetType().Name))})");
            }
        }
    }

    /// <summary>Positions, scales and angles written on an object, within bounds.</summary>
    internal static string? TransformFault(Vector3 v, float max = MaxNumber) =>
        Beyond(v.X, max) ?? Beyond(v.Y, max) ?? Beyond(v.Z, max);
}
