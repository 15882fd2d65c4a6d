using System.Reflection;
using System.Runtime.CompilerServices;

namespace Klono.Platform;

/// <summary>Finds the methods animation events call (<see cref="MethodByName"/>) and reports the ones missing once.</summary>
internal static class AnimationEventMethods
{
    private static readonly ConditionalWeakTable<EngineLog, HashSet<string>> reported = new();

    /// <summary>The method an animation event calls, by the rule every call by name follows.</summary>
    public static MethodInfo? Find(Type type, string name, object? argument) => MethodByName.Find(type, name, argument);

    public static object?[]? Arguments(MethodInfo method, object? argument) => MethodByName.Arguments(method, argument);

    /// <summary>Logs a problem the first time it is seen by this engine's log, so a looping clip doesn't flood it.</summary>
    public static void ReportOnce(EngineLog log, string message)
    {
        var seen = reported.GetOrCreateValue(log);
        bool first;
        lock (seen) first = seen.Add(message);
        if (first) log.Error(message);
    }
}
