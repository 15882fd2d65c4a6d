/*
 * Turns parsed YAML nodes into values of a given .NET type, using reflection to pick the reading.
 * A field enters through TryConvert and goes to Convert, which calls itself for the inner type of
 * nullables, the items of arrays and lists, and the members of plain classes. A value that does
 * not fit throws a ValueFault from wherever it is found, and TryConvert turns that into an error
 * on the file, so one bad item drops the whole field. References and assets are looked up through
 * the FileBuild, whose objects must therefore be built before conversion starts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// Turns a YAML value into a component field's value, chosen by the field's type: numbers, bools,
/// strings, enums by name or number, vectors as [x, y(, z)], colours as "#RRGGBB(AA)" or
/// [r, g, b(, a)], lists, plain classes as mappings, object references as paths, assets as paths
/// under content/, and event lists. Every fault is reported against the value's position.
/// </summary>
internal sealed class FieldValues
{
    /// <summary>
    /// Gives access to the objects, component types and assets a value may name, and collects the
    /// errors. Resolve reads its Roots, so a reference converted before the roots are in place
    /// finds nothing.
    /// </summary>
    private readonly SceneLoader.FileBuild file;

    public FieldValues(SceneLoader.FileBuild file) => this.file = file;

    /// <summary>
    /// True with a null value is a valid outcome, for instance an object reference left empty, so
    /// callers must test the result and not the value. Only ValueFault is caught; other exceptions
    /// pass through to the caller.
    /// </summary>
    public bool TryConvert(YNode node, Type type, string path, string field, out object? value)
    {
        value = null;
        try
        {
            value = Convert(node, type, path, field);
            return true;
        }
        catch (ValueFault f)
        {
            // The message opens with the field name given to TryConvert, while the position is
            // that of the node at fault, which may lie deep inside a list or mapping.
            file.Error(f.Node, path, $"{field}: {f.Message}");
            return false;
        }
    }

    /// <summary>
    /// Carries the innermost offending node up through the recursion. It stays inside the class:
    /// the methods that throw it are private and are reached through TryConvert, while the public
    /// Try methods answer false instead.
    /// </summary>
    private sealed class ValueFault(YNode node, string message) : Exception(message)
    {
        public YNode Node { get; } = node;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write 'throw Fault(...)'
    /// inside ?: and ?? expressions.
    /// </summary>
    private static ValueFault Fault(YNode node, string message) => new(node, message);

    /// <summary>
    /// The order of the tests matters. Scene objects, components, assets and event lists must be
    /// recognised before IsPlainType, the widest test, which could otherwise take such a class for
    /// a mapping of fields.
    /// </summary>
    private object? Convert(YNode node, Type type, string path, string field)
    {
        // For an int? field an empty value gives null and 5 gives 5, but 'abc' is still a fault,
        // because anything not null is read strictly as the inner type.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return node is YScalar { IsNull: true } ? null : Convert(node, inner, path, field);

        // False here means the type is not one TryValue handles; a bad value for a type it does
        // handle throws instead of coming back.
        if (TryValue(node, type, out var value)) return value;

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(type))
            return Reference(node, type);
        if (file.Assets.IsAssetType(type)) return Asset(node, type);
        if (type == typeof(EventList)) return Events(node, path, field);

        // Arrays of more than one dimension pass by here and end at the final fault. An int[][]
        // works, since each item is converted as an int[] of its own.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = Items(node);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, path, field), i);
            return array;
        }
        // The result is a List<T> even when the field is declared as an interface such as
        // IReadOnlyList<T>, because List<T> can be assigned to each type ListElement accepts.
        if (ListElement(type) is { } listElement)
        {
            var items = Items(node);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElement))!;
            foreach (var item in items) list.Add(Convert(item, listElement, path, field));
            return list;
        }
        if (IsPlainType(type)) return Plain(node, type, path, field);

        // Types that matched nothing above end here, such as Dictionary<,>, ushort or an interface
        // that is not a list.
        throw Fault(node, $"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>A text, number, switch, choice, vector or colour: what one scalar or short list gives; false for other types.</summary>
    private static bool TryValue(YNode node, Type type, out object? value)
    {
        if (type == typeof(string))
        {
            // An empty value becomes "" and not null, so a string field set from a file never
            // receives null.
            if (node is YScalar s) return Is(out value, s.IsNull ? "" : s.Value);
            throw Fault(node, $"expected text, found {node.KindName}");
        }
        // Length counts UTF-16 units, so a character that needs two of them, as many emoji do, is
        // refused.
        if (type == typeof(char))
            return Is(out value, node is YScalar { Value.Length: 1 } c ? c.Value[0] : throw Fault(node, $"expected one character, found {Describe(node)}"));
        if (type == typeof(bool))
            return Is(out value, TryBool(node, out bool b) ? b : throw Fault(node, $"expected true or false, found {Describe(node)}"));
        // Whole checks the range as a long before the cast, so the cast cannot wrap: 300 for a
        // byte field is a fault and does not become 44.
        if (type == typeof(int)) return Is(out value, (int)Whole(node, int.MinValue, int.MaxValue));
        if (type == typeof(long)) return Is(out value, Whole(node, long.MinValue, long.MaxValue));
        if (type == typeof(short)) return Is(out value, (short)Whole(node, short.MinValue, short.MaxValue));
        if (type == typeof(byte)) return Is(out value, (byte)Whole(node, byte.MinValue, byte.MaxValue));
        if (type == typeof(uint)) return Is(out value, (uint)Whole(node, uint.MinValue, uint.MaxValue));
        if (type == typeof(float))
            return Is(out value, TryFloat(node, out float f) ? Bounded(node, f) : throw Fault(node, $"expected a number, found {Describe(node)}"));
        if (type == typeof(double))
            return Is(out value, TryDouble(node, out double d) ? Bounded(node, d) : throw Fault(node, $"expected a number, found {Describe(node)}"));
        if (type.IsEnum) return Is(out value, Enum(node, type));
        // AllBounded either returns true or throws its own message, so the 'expected [x, y]' text
        // is used only when the list has the wrong length or holds something that is not a number.
        if (type == typeof(Vector2))
            return Is(out value, TryNumbers(node, 2, 2, out var v2) && AllBounded(node, v2) ? new Vector2(v2[0], v2[1]) : throw Fault(node, $"expected [x, y], found {Describe(node)}"));
        // Two numbers are enough, with z taken as 0: [3, 4] gives (3, 4, 0). The length test keeps
        // v3[2] from being read when it is not there.
        if (type == typeof(Vector3))
            return Is(out value, TryNumbers(node, 2, 3, out var v3) && AllBounded(node, v3) ? new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0)
                : throw Fault(node, $"expected [x, y] or [x, y, z], found {Describe(node)}"));
        if (type == typeof(Vector4))
            return Is(out value, TryNumbers(node, 4, 4, out var v4) && AllBounded(node, v4) ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : throw Fault(node, $"expected [x, y, z, w], found {Describe(node)}"));
        if (type == typeof(Color)) return Is(out value, ColorValue(node));
        value = null;
        return false;
    }

    /// <summary>
    /// Sets the out value and returns true in one expression, which keeps each case in TryValue to
    /// a single return. The argument is worked out first, so a fault thrown in it leaves before
    /// anything is set.
    /// </summary>
    private static bool Is(out object? value, object? given)
    {
        value = given;
        return true;
    }

    // ----- scalars -----

    /// <summary>A designer number within <see cref="ContentRules.MaxNumber"/>; beyond it a typo that would break the physics.</summary>
    private static float Bounded(YNode node, float value) =>
        ContentRules.Beyond(value) is { } far ? throw Fault(node, far) : value;

    private static double Bounded(YNode node, double value) =>
        Math.Abs(value) <= ContentRules.MaxNumber ? value : throw Fault(node, ContentRules.Beyond((float)value)!);

    /// <summary>
    /// Never returns false: a number out of bounds throws from Bounded. The bool result only lets
    /// the check be chained with &amp;&amp; after TryNumbers. The fault is placed at the whole
    /// list, since that is the node passed in.
    /// </summary>
    private static bool AllBounded(YNode node, float[] values)
    {
        foreach (var v in values) Bounded(node, v);
        return true;
    }

    /// <summary>
    /// Accepts exactly three spellings of each word, so 'yes', 'on', '1' and 'tRUE' are refused.
    /// </summary>
    public static bool TryBool(YNode node, out bool value)
    {
        value = false;
        if (node is not YScalar s) return false;
        switch (s.Value)
        {
            case "true" or "True" or "TRUE": value = true; return true;
            case "false" or "False" or "FALSE": value = false; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The invariant culture keeps '1.5' the same number on every machine, and '1,5' is refused
    /// because thousands separators are not allowed. The IsFinite test turns away 'NaN' and
    /// infinities. The out value means something only when the result is true.
    /// </summary>
    public static bool TryFloat(YNode node, out float value)
    {
        value = 0;
        return node is YScalar { IsNull: false } s
            && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    private static bool TryDouble(YNode node, out double value)
    {
        value = 0;
        return node is YScalar { IsNull: false } s
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }

    /// <summary>A list of min..max numbers, such as [1, 2.5].</summary>
    public static bool TryNumbers(YNode node, int min, int max, out float[] numbers)
    {
        // Stays empty unless the whole list is read, since the result is assigned only after the
        // last item parses. A caller never sees a half-filled array.
        numbers = [];
        if (node is not YSeq seq || seq.Items.Count < min || seq.Items.Count > max) return false;
        var result = new float[seq.Items.Count];
        for (int i = 0; i < result.Length; i++)
            if (!TryFloat(seq.Items[i], out result[i])) return false;
        numbers = result;
        return true;
    }

    /// <summary>
    /// Only digits with an optional leading sign are read, so '5.0', '1e3' and '1,000' are refused.
    /// Callers rely on the returned value lying within min and max, ends included.
    /// </summary>
    private static long Whole(YNode node, long min, long max)
    {
        if (node is YScalar { IsNull: false } s
            && long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            // Text too large even for a long does not get this far: it fails to parse and is
            // reported as not being a whole number.
            if (v < min || v > max) throw Fault(node, $"{v} is out of range ({min} to {max})");
            return v;
        }
        throw Fault(node, $"expected a whole number, found {Describe(node)}");
    }

    /// <summary>
    /// Tries an exact name, then a number, then a comma-separated set of flags. The names are
    /// checked before Enum.Parse is called, because Parse alone would also accept numbers that are
    /// not declared.
    /// </summary>
    private static object Enum(YNode node, Type type)
    {
        var names = System.Enum.GetNames(type);
        if (node is YScalar { IsNull: false } s)
        {
            if (names.Contains(s.Value)) return System.Enum.Parse(type, s.Value);
            if (long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            {
                var value = System.Enum.ToObject(type, n);
                // ToObject makes an enum value out of undeclared numbers too, so IsDefined is what
                // limits a number to the declared values.
                if (System.Enum.IsDefined(type, value)) return value;
            }
            // With Left = 1 and Right = 2, 'Left, Right' splits into two known names and Parse
            // combines them into 3. A trailing comma leaves an empty part, which is no name, so
            // the text is refused.
            if (type.IsDefined(typeof(FlagsAttribute)) && s.Value.Contains(','))
            {
                var parts = s.Value.Split(',', StringSplitOptions.TrimEntries);
                if (parts.All(names.Contains)) return System.Enum.Parse(type, s.Value);
            }
            // The match without regard to case serves only the hint: 'left' is still refused, with
            // 'Left' suggested.
            var near = names.FirstOrDefault(x => string.Equals(x, s.Value, StringComparison.OrdinalIgnoreCase));
            throw Fault(node, near is not null
                ? $"'{s.Value}' is not a {type.Name} (did you mean '{near}'?)"
                : $"'{s.Value}' is not a {type.Name} ({string.Join(", ", names)})");
        }
        throw Fault(node, $"expected one of {string.Join(", ", names)}, found {node.KindName}");
    }

    private static Color ColorValue(YNode node)
    {
        // The leading '#' is required whatever TryParseHex itself accepts, so hex digits without
        // it are reported as a fault.
        if (node is YScalar { IsNull: false } s && Color.TryParseHex(s.Value, out var c) && s.Value.StartsWith('#')) return c;
        // Alpha is 1 when left out: [1, 0.5, 0] gives an opaque (1, 0.5, 0, 1).
        if (TryNumbers(node, 3, 4, out var n)) return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        throw Fault(node, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {Describe(node)}");
    }

    /// <summary>
    /// Quotes the text of a scalar, and names only the kind of node for null, lists and mappings.
    /// </summary>
    private static string Describe(YNode node) => node is YScalar { IsNull: false } s ? $"'{s.Value}'" : node.KindName;

    // ----- collections and plain classes -----

    private static List<YNode> Items(YNode node) => node switch
    {
        YSeq seq => seq.Items,
        YScalar { IsNull: true } => [],
        _ => throw Fault(node, $"expected a list, found {Describe(node)}"),
    };

    /// <summary>
    /// Looks only at the type's own generic definition. A class derived from List&lt;T&gt; is not
    /// matched and goes on to the plain class test.
    /// </summary>
    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    // Designer data classes (tile legend entries and the like): ours, with a parameterless constructor.
    private static bool IsPlainType(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !type.IsPointer
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Members the mapping does not name keep what the constructor gave them. An empty value is a
    /// fault, not null, since only a mapping is accepted. The instance is held as object so that a
    /// struct stays in one box, which the setters then change in place.
    /// </summary>
    private object Plain(YNode node, Type type, string path, string field)
    {
        if (node is not YMap map) throw Fault(node, $"expected a mapping of {type.Name} fields, found {Describe(node)}");
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            // Activator wraps what a constructor throws in a TargetInvocationException; the inner
            // exception holds the message worth showing.
            throw Fault(node, $"{type.Name} cannot be made: {e.InnerException?.Message ?? e.Message}");
        }
        var members = PlainMembers(type);
        foreach (var (key, value) in map.Entries)
        {
            // Names are matched by exact case, and the first unknown key ends the reading of the
            // whole mapping.
            if (!members.TryGetValue(key.Value, out var member))
            {
                var near = members.Keys.FirstOrDefault(k => string.Equals(k, key.Value, StringComparison.OrdinalIgnoreCase));
                throw Fault(key, near is not null
                    ? $"{type.Name} has no field '{key.Value}' (did you mean '{near}'?)"
                    : $"{type.Name} has no field '{key.Value}' (it has {string.Join(", ", members.Keys)})");
            }
            // Kept outside the try below, so that a fault in a nested value travels up with its
            // own node.
            var converted = Convert(value, member.Type, path, $"{field}.{key.Value}");
            try
            {
                // A property setter can reject the value by throwing, which reflection wraps; the
                // fault is then placed at the value and not at the key.
                member.Set(instance, converted);
            }
            catch (TargetInvocationException e)
            {
                throw Fault(value, $"{key.Value}: {e.InnerException?.Message ?? e.Message}");
            }
        }
        return instance;
    }

    /// <summary>
    /// Shared by all instances, so reads and writes go through the lock. The inner dictionaries are
    /// used after the lock is released, and so must not be changed once they are stored.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, DesignerMember>> plainMembers = new();

    private static Dictionary<string, DesignerMember> PlainMembers(Type type)
    {
        lock (plainMembers)
        {
            if (plainMembers.TryGetValue(type, out var found)) return found;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            var members = new Dictionary<string, DesignerMember>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(flags).Where(f => !f.IsInitOnly))
                members[f.Name] = new DesignerMember(f.Name, f.FieldType, f.GetValue, f.SetValue);
            // GetSetMethod() without arguments finds only public setters, so a property with a
            // private setter cannot be set from a file. Indexers are left out because they need an
            // argument.
            foreach (var p in type.GetProperties(flags).Where(p => p.CanRead && p.GetSetMethod() is not null && p.GetIndexParameters().Length == 0))
                members[p.Name] = new DesignerMember(p.Name, p.PropertyType, p.GetValue, p.SetValue);
            plainMembers[type] = members;
            return members;
        }
    }

    // ----- references and assets -----

    private object? Reference(YNode node, Type type)
    {
        // An empty value is a valid 'no object' and gives null, whereas an empty path such as ""
        // is a fault on the next line.
        if (node is YScalar { IsNull: true }) return null;
        if (node is not YScalar s || s.Value.Length == 0)
            throw Fault(node, $"expected the path of an object, such as \"{(file.IsPrefab ? "child/name" : "/Canvas/panel")}\"");

        // A SceneObject field can hold a prefab template as well as an object. Scene paths start
        // with '/', so in a scene file the two forms cannot be confused.
        if (type == typeof(SceneObject) && s.Value.StartsWith("prefabs/", StringComparison.Ordinal) && s.Value.EndsWith(".yaml", StringComparison.Ordinal))
        {
            // Must come before the load, which would otherwise ask for a prefab that is not
            // finished.
            if (file.IsBeingBuilt(s.Value)) throw Fault(node, $"'{s.Value}' is the prefab being built; a prefab cannot hold itself");
            return Asset(node, type);
        }

        // Resolve can return null without an error, when a prefab has no root yet, hence the
        // fallback message.
        var obj = file.Resolve(s.Value, out var error) ?? throw Fault(node, error ?? $"no object '{s.Value}'");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw Fault(node, $"'{s.Value}' has no {type.Name}");
    }

    private object? Asset(YNode node, Type type)
    {
        if (node is YScalar { IsNull: true }) return null;
        if (node is not YScalar s) throw Fault(node, $"expected the path of a {type.Name} under content/, found {node.KindName}");
        var asset = file.Assets.TryLoad(s.Value, type, out var problem, out var detail);
        if (asset is not null) return asset;
        // The asset's own errors are added first, and the fault thrown next marks the place that
        // named the asset, so the file's errors show both.
        file.Errors.AddRange(detail);
        throw Fault(node, problem ?? $"'{s.Value}' cannot be loaded");
    }

    private static readonly string[] CallKeys = ["target", "component", "method", "argument"];

    /// <summary>
    /// An empty value gives an empty list, never null. Target, component, method and argument are
    /// all checked here, so a wrong call is reported when the file is loaded and not when the event
    /// fires. The first bad call drops the whole list.
    /// </summary>
    private EventList Events(YNode node, string path, string field)
    {
        var list = new EventList();
        foreach (var item in Items(node))
        {
            if (item is not YMap call)
                throw Fault(item, "each call is { target: \"/path\", component: Type, method: Name, argument: value }");
            // Checked before the required keys, so a misspelt 'methd' is reported as an unknown
            // key and not as a missing 'method'.
            foreach (var (key, _) in call.Entries)
                if (!CallKeys.Contains(key.Value)) throw Fault(key, $"unknown key '{key.Value}' in a call (expected {string.Join(", ", CallKeys)})");
            var targetNode = call["target"] ?? throw Fault(call, "a call needs its 'target' object");
            // The key may be present but empty, in which case Reference returns null; a call has
            // no use for that, so it is a fault here.
            var target = (SceneObject?)Reference(targetNode, typeof(SceneObject))
                ?? throw Fault(targetNode, "a call needs its 'target' object");
            if (call["component"] is not YScalar { IsNull: false } componentNode) throw Fault(call, "a call needs its 'component' (a type name, or SceneObject)");
            if (call["method"] is not YScalar { IsNull: false } methodNode) throw Fault(call, "a call needs its 'method'");
            var argNode = call["argument"];
            // An empty 'argument:' counts the same as leaving it out.
            if (argNode is YScalar { IsNull: true }) argNode = null;

            object? argument;
            string componentName;
            // SceneObject is not a component, so it is handled before the lookup among component
            // types and allows only SetActive.
            if (componentNode.Value == "SceneObject")
            {
                if (methodNode.Value != "SetActive") throw Fault(methodNode, "on SceneObject a call can only be SetActive");
                argument = argNode is not null && TryBool(argNode, out bool on) ? on : throw Fault(argNode ?? call, "SetActive takes true or false");
                componentName = "SceneObject";
            }
            else
            {
                if (!file.Components.TryFind(componentNode.Value, out var type, out var error)) throw Fault(componentNode, error!);
                if (target.GetComponent(type!) is null) throw Fault(componentNode, $"'{target.Path}' has no {type!.Name}");
                argument = Argument(type!, methodNode, argNode);
                componentName = type!.Name;
            }
            list.Add(new EventList.Call { Target = target, Component = componentName, Method = methodNode.Value, Argument = argument });
        }
        return list;
    }

    /// <summary>
    /// Returns the argument converted to the parameter type of an overload that can take it. A null
    /// result means that the call has no argument and that an overload without parameters exists.
    /// </summary>
    private static object? Argument(Type type, YScalar methodNode, YNode? argNode)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodNode.Value).ToList();
        if (candidates.Count == 0) throw Fault(methodNode, $"{type.Name} has no public method '{methodNode.Value}'");
        if (argNode is null)
        {
            // Optional parameters do not count: Play(int times = 1) alone still needs an argument
            // written in the file.
            if (candidates.Any(m => m.GetParameters().Length == 0)) return null;
            throw Fault(methodNode, $"{type.Name}.{methodNode.Value} needs an argument");
        }
        // Try the typed overloads before falling back to text.
        foreach (var m in candidates.OrderBy(m => m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string) ? 1 : 0))
        {
            if (m.GetParameters() is not [var parameter]) continue;
            var p = parameter.ParameterType;
            // With Show(int) and Show(string), 5 is returned as the int 5, while 'five' fails here
            // and is taken as text by the string overload, which the sort puts last.
            if (p == typeof(int) && argNode is YScalar si && int.TryParse(si.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return i;
            if (p == typeof(float) && TryFloat(argNode, out float f)) return f;
            if (p == typeof(bool) && TryBool(argNode, out bool b)) return b;
            if (p == typeof(string) && argNode is YScalar ss) return ss.Value;
        }
        throw Fault(argNode, $"{type.Name}.{methodNode.Value} takes no argument like {Describe(argNode)}");
    }
}
