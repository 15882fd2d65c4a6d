using System.Collections;

namespace Klono.Platform;

/// <summary>
/// Copies an object tree. Components are made fresh (so their own initial values hold) and take
/// the designer-set values of the original; a reference to an object, transform or component
/// inside the original tree points at its copy in the clone.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    public static SceneObject CloneTree(SceneObject template)
    {
        var cloneMap = new CloneMap();
        var pairs = new List<(Behaviour From, Behaviour To)>();
        var root = cloneMap.CopyObject(template, null, pairs);
        foreach (var (from, to) in pairs) to.CopyFrom(from, cloneMap);
        return root;
    }

    private SceneObject CopyObject(SceneObject source, SceneObject? parent, List<(Behaviour, Behaviour)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalEulerAngles = source.Transform.LocalEulerAngles;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent is not null) parent.Transform.AttachChildRaw(copy.Transform);
        foreach (var c in source.Components)
        {
            if (c.LifecycleRemoved) continue;
            var fresh = (Behaviour)Activator.CreateInstance(c.GetType())!;
            fresh.Enabled = c.Enabled;
            copy.AddComponent(fresh);
            map[c] = fresh;
            pairs.Add((c, fresh));
        }
        foreach (var child in source.Transform.Children)
            CopyObject(child.Object, copy, pairs);
        return copy;
    }

    /// <summary>The value to store in the clone for a value read from the original.</summary>
    public object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case EventList events:
                return events.Clone(this);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item));
                return copy;
            }
            default:
                // Value types and shared assets (sprites, clips, animation data) are used as they are.
                return value;
        }
    }
}
