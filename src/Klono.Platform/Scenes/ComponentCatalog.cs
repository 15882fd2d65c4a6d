using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// The component classes scene files may name: every concrete <see cref="Behaviour"/> subclass
/// with a public parameterless constructor in the platform, the game and any other loaded
/// assembly built on the platform. A name must match exactly one class.
/// </summary>
public sealed class ComponentCatalog
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public ComponentCatalog(IEnumerable<Type> types)
    {
        foreach (var t in types.Distinct())
        {
            if (!typeof(Behaviour).IsAssignableFrom(t)) continue;
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
            list.Add(t);
            if (t.FullName is { } full) byFullName[full] = t;
        }
    }

    /// <summary>The platform's own components and the given ones (tests use it to stay independent of what else is loaded).</summary>
    public static ComponentCatalog WithPlatform(params Type[] more) =>
        new(TypesOf(typeof(Behaviour).Assembly).Where(IsUsable).Concat(more));

    private static ComponentCatalog? loaded;
    private static int loadedAssemblyCount;
    private static readonly object gate = new();

    /// <summary>The catalogue of the assemblies loaded now (the game's is loaded first if it is there).</summary>
    public static ComponentCatalog FromLoadedAssemblies()
    {
        lock (gate)
        {
            EnsureGameLoaded();
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (loaded is not null && loadedAssemblyCount == assemblies.Length) return loaded;
            loadedAssemblyCount = assemblies.Length;
            // Start-up loads many library assemblies one by one; only one built on the platform adds components.
            bool more = loaded is null;
            foreach (var a in assemblies)
                if (looked.Add(a) && IsBuiltOnPlatform(a)) more = true;
            if (!more) return loaded!;
            var types = new List<Type>();
            foreach (var a in assemblies)
                if (IsBuiltOnPlatform(a)) types.AddRange(TypesOf(a).Where(IsUsable));
            loaded = new ComponentCatalog(types);
            return loaded;
        }
    }

    private static bool gameLoadTried;
    private static readonly HashSet<Assembly> looked = new();

    private static bool IsBuiltOnPlatform(Assembly a)
    {
        var platform = typeof(Behaviour).Assembly;
        return !a.IsDynamic && (a == platform || a.GetReferencedAssemblies().Any(r => r.Name == platform.GetName().Name));
    }

    // The game's assembly is only loaded by .NET when first used, which may be after the first scene load.
    private static void EnsureGameLoaded()
    {
        if (gameLoadTried) return;
        gameLoadTried = true;
        try
        {
            Assembly.Load(new AssemblyName("Klono.Game"));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // Not every program ships the game (platform tests don't).
        }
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
