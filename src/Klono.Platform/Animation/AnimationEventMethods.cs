using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Klono.Platform;

/// <summary>
/// Finds the methods animation events call. Lookups are cached per component type, method name
/// and argument type, since the same few events fire every loop of every clip.
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly Dictionary<(Type Type, string Name, Type? Argument), MethodInfo?> cache = new();
    private static readonly ConditionalWeakTable<EngineLog, HashSet<string>> reported = new();

    /// <summary>
    /// The public instance method of that name taking the argument (a string, or an int or float
    /// going to an int, float or double parameter as it fits); else one taking nothing.
    /// </summary>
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

    private static MethodInfo? Search(Type type, string name, Type? argument)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
                && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOut))
            .ToArray();
        Type[] accepted = argument == typeof(string) ? [typeof(string)]
            : argument == typeof(int) ? [typeof(int), typeof(float), typeof(double)]
            : argument == typeof(float) ? [typeof(float), typeof(double)]
            : [];
        foreach (var parameterType in accepted)
            foreach (var m in candidates)
                if (m.GetParameters() is [var only] && only.ParameterType == parameterType)
                    return m;
        return candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    public static object?[]? Arguments(MethodInfo method, object? argument) =>
        method.GetParameters() is [var only]
            ? [Convert.ChangeType(argument, only.ParameterType, CultureInfo.InvariantCulture)]
            : null;

    /// <summary>Logs a problem the first time it is seen by this engine's log, so a looping clip doesn't flood it.</summary>
    public static void ReportOnce(EngineLog log, string message)
    {
        var seen = reported.GetOrCreateValue(log);
        bool first;
        lock (seen) first = seen.Add(message);
        if (first) log.Error(message);
    }
}
