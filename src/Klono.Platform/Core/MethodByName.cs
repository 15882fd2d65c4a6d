using System.Globalization;
using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// The one rule by which designer data calls a component's method by its name: buttons' and
/// other event lists' calls, and animation events. The public instance method of that name taking
/// the argument's type, or a wider number (an int goes to an int, float or double parameter, a
/// float to a float or double one); else one taking nothing. Lookups are cached per type, name
/// and argument type, since the same few calls come again and again.
/// </summary>
internal static class MethodByName
{
    private static readonly Dictionary<(Type Type, string Name, Type? Argument), MethodInfo?> cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        var key = (type, name, argument?.GetType());
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var method))
            {
                method = Search(type, name, argument?.GetType());
                cache[key] = method;
            }
            return method;
        }
    }

    /// <summary>The call's arguments: the argument as the parameter's type, or none.</summary>
    public static object?[]? Arguments(MethodInfo method, object? argument) =>
        method.GetParameters() is [var only]
            ? [Convert.ChangeType(argument, only.ParameterType, CultureInfo.InvariantCulture)]
            : null;

    private static MethodInfo? Search(Type type, string name, Type? argument)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
                && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOut))
            .ToArray();
        Type[] accepted = argument == typeof(int) ? [typeof(int), typeof(float), typeof(double)]
            : argument == typeof(float) ? [typeof(float), typeof(double)]
            : argument is not null ? [argument]
            : [];
        foreach (var parameterType in accepted)
            foreach (var m in candidates)
                if (m.GetParameters() is [var only] && only.ParameterType == parameterType)
                    return m;
        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }
}
