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
    Contacts = TriggerBegin | TriggerStay | TriggerEnd | CollisionBegin,
}

internal static class HookSets
{
    private static readonly Dictionary<Type, HookSet> cache = new();

    public static HookSet Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var set)) return set;
            set = HookSet.None;
            if (Overrides(type, "OnFirstFrame")) set |= HookSet.FirstFrame;
            if (Overrides(type, "OnFrame")) set |= HookSet.Frame;
            if (Overrides(type, "OnPhysicsStep")) set |= HookSet.PhysicsStep;
            if (Overrides(type, "OnTriggerBegin")) set |= HookSet.TriggerBegin;
            if (Overrides(type, "OnTriggerStay")) set |= HookSet.TriggerStay;
            if (Overrides(type, "OnTriggerEnd")) set |= HookSet.TriggerEnd;
            if (Overrides(type, "OnCollisionBegin")) set |= HookSet.CollisionBegin;
            if (Overrides(type, "OnPointerDown") || Overrides(type, "OnPointerUp") || Overrides(type, "OnPointerClick"))
                set |= HookSet.Pointer;
            cache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
