/*
 * Reads through reflection what each component class declares, and turns every declaration a scene
 * does not meet into one line of text. Check flattens the object trees, gathers their names and
 * tags, runs CheckOne on each component, then hands over to CheckTemplates, which does the same
 * for the object trees that designer fields hold outside the scene. Faults are collected rather
 * than thrown, so one run reports them together and an empty list means the contract is met. The
 * only state kept between calls is the cache of declarations per class.
 */
using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// Checks a built scene against what its components declare they look up
/// (<see cref="FindsAttribute"/>, <see cref="FindsTagAttribute"/>) and need beside them
/// (<see cref="NeedsComponentAttribute"/>). The scene loader runs it on every scene it builds, so
/// `klono check` and a game's load refuse the same scenes.
/// </summary>
public static class SceneContract
{
    /// <summary>What one component class declares, read once per class.</summary>
    public sealed record Declarations(
        IReadOnlyList<FindsAttribute> Names,
        IReadOnlyList<FindsTagAttribute> Tags,
        IReadOnlyList<NeedsComponentAttribute> Needs,
        IReadOnlyList<(DesignerMember Member, RequiredAttribute Rule)> Required);

    /// <summary>
    /// Keyed by the component's concrete class and touched only under its own lock. Entries stay
    /// for the life of the process, which holds because a class's attributes cannot change while it
    /// runs.
    /// </summary>
    private static readonly Dictionary<Type, Declarations> cache = new();

    public static Declarations Of(Type component)
    {
        // The lock is held while reflection runs, so a class is read once even when two threads
        // ask together. RequiredOf takes the lock of Behaviour.DesignerMembers inside this one;
        // that method never calls back here, so the two locks are taken in one order.
        lock (cache)
        {
            if (cache.TryGetValue(component, out var d)) return d;
            d = new Declarations(
                component.GetCustomAttributes<FindsAttribute>(inherit: true).ToList(),
                component.GetCustomAttributes<FindsTagAttribute>(inherit: true).ToList(),
                component.GetCustomAttributes<NeedsComponentAttribute>(inherit: true).ToList(),
                RequiredOf(component));
            cache[component] = d;
            return d;
        }
    }

    private static List<(DesignerMember, RequiredAttribute)> RequiredOf(Type component)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var found = new List<(DesignerMember, RequiredAttribute)>();
        foreach (var member in Behaviour.DesignerMembers(component))
        {
            // A DesignerMember carries a name but no attributes, so the member is looked up again
            // by that name, as a field first and then as a property. Only members DesignerMembers
            // returns are seen: the attribute on a readonly field or a property without a public
            // setter has no effect.
            MemberInfo? info = (MemberInfo?)component.GetField(member.Name, flags) ?? component.GetProperty(member.Name, flags);
            if (info?.GetCustomAttribute<RequiredAttribute>(inherit: true) is { } rule) found.Add((member, rule));
        }
        return found;
    }

    /// <summary>
    /// "misi 4.*" covers "misi 4.1" to "misi 4.4"; several patterns are written with commas between
    /// ("misi 1.1, misi 2.*"); none covers every scene.
    /// </summary>
    public static bool Covers(string? scenes, string sceneName)
    {
        if (string.IsNullOrWhiteSpace(scenes)) return true;
        foreach (var raw in scenes.Split(','))
        {
            var pattern = raw.Trim();
            if (pattern.EndsWith('*'))
            {
                // Only the final star is dropped, so "misi 4.*" becomes the prefix "misi 4.",
                // which takes "misi 4.10" but not "misi 40". A lone "*" leaves an empty prefix and
                // matches every scene.
                if (sceneName.StartsWith(pattern[..^1], StringComparison.Ordinal)) return true;
            }
            else if (pattern == sceneName) return true;
        }
        return false;
    }

    /// <summary>
    /// Every unmet need of the scene's components, each "WHERE: OBJECT-PATH: message", where
    /// <paramref name="where"/> gives the file, line and column an object was written at.
    /// Objects count whether active or not: the designer may switch one on before it is looked up.
    /// </summary>
    public static List<string> Check(string sceneName, IReadOnlyList<SceneObject> roots, Func<SceneObject, string> where)
    {
        // Both sets must be filled from all roots before the first component is checked, since a
        // component may look up an object that comes later in the scene. Matching is exact, case
        // included.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var tags = new HashSet<string>(StringComparer.Ordinal);
        var all = new List<SceneObject>();
        foreach (var root in roots) Collect(root, all);
        AddNamesAndTags(all, names, tags);

        var faults = new List<string>();
        foreach (var obj in all)
            foreach (var component in obj.Components)
                CheckOne(obj, component, $"{where(obj)}: {obj.Path}: ", sceneName, names, tags, faults);
        CheckTemplates(sceneName, all, where, names, tags, faults);
        return faults;
    }

    private static void AddNamesAndTags(List<SceneObject> objects, HashSet<string> names, HashSet<string> tags)
    {
        foreach (var o in objects)
        {
            names.Add(o.Name);
            if (o.Tag.Length > 0) tags.Add(o.Tag);
        }
    }

    /// <summary>
    /// What the scene's components clone in later (a spear, a respawn effect) must find its
    /// partners too. Their own objects count, since they arrive with them.
    /// </summary>
    private static void CheckTemplates(string sceneName, List<SceneObject> all, Func<SceneObject, string> where,
        HashSet<string> names, HashSet<string> tags, List<string> faults)
    {
        // Compared by reference, so objects that share a name stay distinct. The first set keeps
        // references into the scene from being checked twice; the second queues each template
        // once, under the first field found to hold it, and so ends the walk when two templates
        // hold each other.
        var inScene = new HashSet<SceneObject>(all, ReferenceEqualityComparer.Instance);
        var templates = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var pending = new Queue<(SceneObject Template, string Via)>();
        foreach (var obj in all)
            foreach (var component in obj.Components)
                foreach (var (member, template) in TemplatesOf(component))
                    if (!inScene.Contains(template) && templates.Add(template))
                        pending.Enqueue((template, $"{where(obj)}: {obj.Path}: {component.GetType().Name}.{member} clones '{template.Name}', whose "));
        while (pending.Count > 0)
        {
            var (template, via) = pending.Dequeue();
            var inside = new List<SceneObject>();
            Collect(template, inside);
            // Copies, so that what one template brings along cannot satisfy the scene or another
            // template.
            var withOwn = new HashSet<string>(names, StringComparer.Ordinal);
            var tagsWithOwn = new HashSet<string>(tags, StringComparer.Ordinal);
            AddNamesAndTags(inside, withOwn, tagsWithOwn);
            foreach (var o in inside)
            {
                foreach (var component in o.Components)
                {
                    CheckOne(o, component, via + $"{o.Path}: ", sceneName, withOwn, tagsWithOwn, faults);
                    // An inner template keeps the outer one's prefix, so its faults still point at
                    // the scene object where the chain began. It is checked against the scene's
                    // names plus its own, without those of the outer template.
                    foreach (var (_, inner) in TemplatesOf(component))
                        if (!inScene.Contains(inner) && templates.Add(inner)) pending.Enqueue((inner, via));
                }
            }
        }
    }

    private static void CheckOne(SceneObject obj, Behaviour component, string at, string sceneName,
        HashSet<string> names, HashSet<string> tags, List<string> faults)
    {
        var type = component.GetType();
        var d = Of(type);
        foreach (var f in d.Names)
        {
            if (f.Optional || !Covers(f.Scenes, sceneName) || names.Contains(f.Name)) continue;
            faults.Add($"{at}{type.Name} finds \"{f.Name}\", and scene '{sceneName}' has no object of that name{Near(f.Name, names)}");
        }
        foreach (var t in d.Tags)
        {
            if (t.Optional || !Covers(t.Scenes, sceneName) || tags.Contains(t.Tag)) continue;
            faults.Add($"{at}{type.Name} finds the tag \"{t.Tag}\", and scene '{sceneName}' has no object tagged so{Near(t.Tag, tags)}");
        }
        foreach (var n in d.Needs)
        {
            if (n.OnObject is not null && n.OnObject != obj.Name) continue;
            // A subclass of the needed component satisfies the need as well.
            if (obj.Components.Any(n.Component.IsInstanceOfType)) continue;
            faults.Add($"{at}{type.Name} needs a {n.Component.Name} on its own object, and '{obj.Name}' has none");
        }
        foreach (var (member, rule) in d.Required)
        {
            // Reads the value the member holds now, so the check has to run after the designer
            // fields are filled.
            if (!Covers(rule.Scenes, sceneName) || IsSet(member.Get(component))) continue;
            faults.Add($"{at}{type.Name}.{member.Name} must be set ({FriendlyName(member.Type)}), and it is not");
        }
    }

    /// <summary>The object templates a component's designer fields hold (prefabs it clones in), by field.</summary>
    private static IEnumerable<(string Member, SceneObject Template)> TemplatesOf(Behaviour component)
    {
        foreach (var member in Behaviour.DesignerMembers(component.GetType()))
        {
            if (member.Type == typeof(SceneObject))
            {
                // Having no scene and no parent marks a template. A reference to a child inside a
                // template is passed over, because that child is reached through its root.
                if (member.Get(component) is SceneObject { Scene: null } one && IsTemplateRoot(one)) yield return (member.Name, one);
            }
            else if (typeof(IEnumerable<SceneObject>).IsAssignableFrom(member.Type) && member.Get(component) is IEnumerable<SceneObject> many)
            {
                foreach (var o in many)
                    if (o is { Scene: null } && IsTemplateRoot(o)) yield return (member.Name, o);
            }
        }
    }

    /// <summary>
    /// A number of 0 or a false flag counts as set, since a boxed value is not null; a nullable
    /// without a value boxes to null and counts as unset.
    /// </summary>
    private static bool IsSet(object? value) => value switch
    {
        null => false,
        string text => text.Length > 0,
        System.Collections.ICollection list => list.Count > 0,
        _ => true,
    };

    private static string FriendlyName(Type type)
    {
        // Unwraps a nullable first, so int? reads "an Int32"; a List<Sprite> reads "a list of
        // Sprite".
        var inner = Nullable.GetUnderlyingType(type) ?? type;
        if (inner.IsArray) return $"a list of {inner.GetElementType()!.Name}";
        if (inner.IsGenericType && inner.GetGenericArguments() is [var item]) return $"a list of {item.Name}";
        return inner == typeof(SceneObject) ? "an object" : ("AEIOU".Contains(inner.Name[0]) ? "an " : "a ") + inner.Name;
    }

    private static bool IsTemplateRoot(SceneObject o) => o.Transform.Parent is null;

    /// <summary>
    /// Called once the exact match has failed, to point out a name that differs only by case or by
    /// spaces around it in the scene: wanted "Hero" against a present "hero " gives (there is "hero
    /// "). The first such name is used.
    /// </summary>
    private static string Near(string wanted, HashSet<string> present)
    {
        foreach (var p in present)
            if (string.Equals(p.Trim(), wanted, StringComparison.OrdinalIgnoreCase)) return $" (there is \"{p}\")";
        return "";
    }

    /// <summary>
    /// Adds the parent before its children, depth first, which sets the order in which faults are
    /// listed.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children) Collect(child.Object, into);
    }
}
