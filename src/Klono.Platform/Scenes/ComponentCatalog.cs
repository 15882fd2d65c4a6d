using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// The component classes scene files may name: every concrete <see cref="Behaviour"/> subclass
/// with a public parameterless constructor in the platform and the assemblies a host hands it
/// (the game's, a test's). A name must match exactly one class.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Lazy<(Dictionary<string, List<Type>> ByName, Dictionary<string, Type> ByFullName)> index;

    public ComponentCatalog(IEnumerable<Type> types)
    {
        // Read on first use, so a host can make the catalogue at once and have another core read the classes.
        index = new(() => Index(types), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static (Dictionary<string, List<Type>>, Dictionary<string, Type>) Index(IEnumerable<Type> types)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFullName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in types.Distinct())
        {
            if (!typeof(Behaviour).IsAssignableFrom(t)) continue;
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
            list.Add(t);
            if (t.FullName is { } full) byFullName[full] = t;
        }
        return (byName, byFullName);
    }

    /// <summary>The platform's own components and the given ones (tests use it to stay independent of what else is loaded).</summary>
    public static ComponentCatalog WithPlatform(params Type[] more) =>
        new(TypesOf(typeof(Behaviour).Assembly).Where(IsUsable).Concat(more));

    /// <summary>The platform's components and those of these assemblies (the game's, for one).</summary>
    public static ComponentCatalog For(params Assembly[] assemblies) =>
        new(new[] { typeof(Behaviour).Assembly }.Concat(assemblies).Distinct().SelectMany(a => TypesOf(a).Where(IsUsable)));

    /// <summary>Reads the classes now rather than at the first lookup.</summary>
    public ComponentCatalog Ready()
    {
        _ = index.Value;
        return this;
    }

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }

    private static bool IsUsable(Type t) =>
        t is { IsClass: true, IsAbstract: false, IsGenericTypeDefinition: false }
        && typeof(Behaviour).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>The class named so (a simple class name, or a full name to tell two apart).</summary>
    public bool TryFind(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        var (byName, byFullName) = index.Value;
        if (byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            error = $"component '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
            return false;
        }
        if (byFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }
        var near = byName.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList();
        error = near.Count > 0
            ? $"unknown component '{name}' (did you mean '{near[0]}'?)"
            : $"unknown component '{name}'";
        return false;
    }

    public Type? Find(string name) => TryFind(name, out var t, out _) ? t : null;
}
