/*
 * Finds by reflection which hooks a component class overrides and keeps the answer per type as bit
 * flags. Scene.Register asks HookSets.Of for them and lists a component for frame or physics calls
 * only if that bit is set. A class's overrides are fixed, so cached entries stay valid.
 */
using System.Reflection;

namespace Klono.Platform;

/// <summary>Which hooks a component class overrides; the frame loop calls only those.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    TriggerBegin = 8,
    TriggerStay = 16,
    TriggerEnd = 32,
    CollisionBegin = 64,
    Pointer = 128,
    /// <summary>
    /// 8 + 16 + 32 + 64 = 120; masking with it gives nonzero if at least one contact hook is
    /// overridden.
    /// </summary>
    Contacts = TriggerBegin | TriggerStay | TriggerEnd | CollisionBegin,
}

internal static class HookSets
{
    // Read for every contact each step: the lookup takes no lock (scenes may be built on other threads).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> cache = new();
    private static readonly Func<Type, HookSet> find = Find;

    /// <summary>
    /// Threads racing on a new type may each run Find, but they get equal results and one is kept.
    /// </summary>
    public static HookSet Of(Type type) => cache.TryGetValue(type, out var set) ? set : cache.GetOrAdd(type, find);

    private static HookSet Find(Type type)
    {
        var set = HookSet.None;
        if (Overrides(type, "OnFirstFrame")) set |= HookSet.FirstFrame;
        if (Overrides(type, "OnFrame")) set |= HookSet.Frame;
        if (Overrides(type, "OnPhysicsStep")) set |= HookSet.PhysicsStep;
        if (Overrides(type, "OnTriggerBegin")) set |= HookSet.TriggerBegin;
        if (Overrides(type, "OnTriggerStay")) set |= HookSet.TriggerStay;
        if (Overrides(type, "OnTriggerEnd")) set |= HookSet.TriggerEnd;
        if (Overrides(type, "OnCollisionBegin")) set |= HookSet.CollisionBegin;
        // One shared bit: it doesn't tell which pointer hook is overridden.
        if (Overrides(type, "OnPointerDown") || Overrides(type, "OnPointerUp") || Overrides(type, "OnPointerClick"))
            set |= HookSet.Pointer;
        return set;
    }

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // A method that only hides a hook has its own base definition and gives false; an override
        // inherited from an intermediate class counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
