using System.Reflection;

namespace Klono.Platform;

public sealed class ProbeException(string message) : Exception(message);

/// <summary>
/// A value read from a headless run at its end: <c>OBJECT-PATH:Component.member</c> (a public
/// field or property, further members after more dots), <c>OBJECT-PATH:transform.position</c>
/// (or localPosition, localScale, rotation), <c>OBJECT-PATH:active</c>, <c>pref:int:KEY</c>,
/// <c>pref:float:KEY</c>, <c>pref:string:KEY</c>, or <c>scene</c>. An object path that finds
/// nothing, or an object without that component, reads as null.
/// </summary>
public sealed class Probe
{
    private enum Kind { Scene, PrefInt, PrefFloat, PrefString, Active, Transform, Member }

    private readonly Kind kind;
    private readonly string objectPath = "";
    private readonly string key = "";
    private readonly string component = "";
    private readonly string[] members = [];

    private Probe(string text, Kind kind)
    {
        Text = text;
        this.kind = kind;
    }

    private Probe(string text, Kind kind, string objectPath, string key = "", string component = "", string[]? members = null)
        : this(text, kind)
    {
        this.objectPath = objectPath;
        this.key = key;
        this.component = component;
        this.members = members ?? [];
    }

    /// <summary>The probe as written; it is the key of its value in the output.</summary>
    public string Text { get; }

    private static readonly string[] TransformMembers = ["position", "localPosition", "localScale", "rotation"];

    /// <exception cref="ProbeException">The probe is not written in any of the known forms.</exception>
    public static Probe Parse(string text)
    {
        if (text == "scene") return new Probe(text, Kind.Scene);
        if (text.StartsWith("pref:", StringComparison.Ordinal))
        {
            var parts = text.Split(':', 3);
            if (parts.Length == 3 && parts[2].Length > 0)
            {
                var prefKind = parts[1] switch { "int" => Kind.PrefInt, "float" => Kind.PrefFloat, "string" => Kind.PrefString, _ => (Kind?)null };
                if (prefKind is { } k) return new Probe(text, k, "", parts[2]);
            }
            throw new ProbeException($"probe '{text}': a preference probe is pref:int:KEY, pref:float:KEY or pref:string:KEY");
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new ProbeException($"probe '{text}': expected OBJECT-PATH:Component.member, OBJECT-PATH:transform.position, OBJECT-PATH:active, pref:int:KEY or scene");
        string path = text[..colon];
        string what = text[(colon + 1)..];
        if (what.Equals("active", StringComparison.OrdinalIgnoreCase)) return new Probe(text, Kind.Active, path);
        var dotted = what.Split('.');
        if (dotted.Any(d => d.Length == 0) || dotted.Length < 2)
            throw new ProbeException($"probe '{text}': after the object path comes 'active', 'transform.position' or 'Component.member'");
        if (dotted[0].Equals("transform", StringComparison.OrdinalIgnoreCase) && dotted.Length == 2)
        {
            var member = TransformMembers.FirstOrDefault(m => m.Equals(dotted[1], StringComparison.OrdinalIgnoreCase))
                ?? throw new ProbeException($"probe '{text}': transform has position, localPosition, localScale and rotation");
            return new Probe(text, Kind.Transform, path, member);
        }
        return new Probe(text, Kind.Member, path, "", dotted[0], dotted[1..]);
    }

    /// <summary>The probe's value now: null, a bool, a number, text, an enum, a vector, a colour or a list.</summary>
    /// <exception cref="ProbeException">The component type or a member does not exist at all.</exception>
    public object? Read(Engine engine, ComponentCatalog catalog)
    {
        switch (kind)
        {
            case Kind.Scene: return engine.SceneName;
            case Kind.PrefInt: return engine.Prefs.GetInt(key);
            case Kind.PrefFloat: return engine.Prefs.GetFloat(key);
            case Kind.PrefString: return engine.Prefs.GetString(key);
        }
        var obj = objectPath.StartsWith('/') ? engine.Scene.FindByPath(objectPath) : engine.Scene.Find(objectPath);
        if (kind == Kind.Member) CheckComponent(catalog, obj);
        if (obj is null || obj.IsDestroyed) return null;
        switch (kind)
        {
            case Kind.Active:
                return obj.ActiveInHierarchy;
            case Kind.Transform:
                var t = obj.Transform;
                return key switch
                {
                    "position" => t.Position,
                    "localPosition" => t.LocalPosition,
                    "localScale" => t.LocalScale,
                    _ => t.EulerAngles,
                };
        }
        var c = obj.Components.FirstOrDefault(x => x.GetType().Name == component)
            ?? obj.Components.FirstOrDefault(x => string.Equals(x.GetType().Name, component, StringComparison.OrdinalIgnoreCase));
        if (c is null) return null;
        object? value = c;
        foreach (var m in members)
        {
            if (value is null) return null;
            value = ReadMember(value, m);
        }
        return value;
    }

    // A member name that fits no member on the class is a mistake in the probe, not in the game.
    private void CheckComponent(ComponentCatalog catalog, SceneObject? obj)
    {
        var type = catalog.Find(component)
            ?? obj?.Components.FirstOrDefault(x => string.Equals(x.GetType().Name, component, StringComparison.OrdinalIgnoreCase))?.GetType();
        if (type is null) throw new ProbeException($"probe '{Text}': there is no component '{component}'");
        if (FindMember(type, members[0]) is null)
            throw new ProbeException($"probe '{Text}': {type.Name} has no public field or property '{members[0]}'");
    }

    private object? ReadMember(object target, string name)
    {
        var member = FindMember(target.GetType(), name)
            ?? throw new ProbeException($"probe '{Text}': {target.GetType().Name} has no public field or property '{name}'");
        try
        {
            return member switch
            {
                FieldInfo f => f.GetValue(target),
                PropertyInfo p => p.GetValue(target),
                _ => null,
            };
        }
        catch (TargetInvocationException e)
        {
            throw new ProbeException($"probe '{Text}': reading {name} failed: {e.InnerException?.Message ?? e.Message}");
        }
    }

    /// <summary>A public field or readable property: the exact name first, then ignoring case.</summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MemberInfo? Pick(StringComparison cmp) =>
            (MemberInfo?)type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, name, cmp))
            ?? type.GetProperties(flags).FirstOrDefault(p => p.CanRead && p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, cmp));
        return Pick(StringComparison.Ordinal) ?? Pick(StringComparison.OrdinalIgnoreCase);
    }
}
