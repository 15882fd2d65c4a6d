using System.Globalization;
using System.Reflection;

namespace Klono.Platform;

/// <summary>
/// A designer-bound list of calls, such as a button's on-click: each names a target object, a
/// component type on it (or "SceneObject" for the object itself) and a public method, with at
/// most one argument. Invoking it makes the calls in order.
/// </summary>
public sealed class EventList
{
    public sealed class Call
    {
        public SceneObject? Target { get; set; }
        public string Component { get; set; } = "";
        public string Method { get; set; } = "";
        /// <summary>The argument, already of the method's parameter type, or null for none.</summary>
        public object? Argument { get; set; }
        public Action? Code { get; set; }
    }

    private readonly List<Call> calls = new();

    public IReadOnlyList<Call> Calls => calls;
    public int Count => calls.Count;

    public void Add(Call call) => calls.Add(call);

    /// <summary>Adds a call from code.</summary>
    public void Add(Action action) => calls.Add(new Call { Code = action, Method = action.Method.Name });

    public void Clear() => calls.Clear();

    /// <summary>Makes every call in order; a failing call is logged and the rest still run.</summary>
    public void Invoke(EngineLog log)
    {
        foreach (var call in calls.ToArray())
        {
            try
            {
                Invoke(call);
            }
            catch (Exception e)
            {
                log.Failure($"event {call.Component}.{call.Method} on {call.Target?.Path ?? "nothing"}", e);
            }
        }
    }

    private static void Invoke(Call call)
    {
        if (call.Code is not null) { call.Code(); return; }
        if (call.Target is null || call.Target.IsDestroyed)
            throw new InvalidOperationException("target object is missing");
        if (call.Component == "SceneObject")
        {
            if (call.Method == "SetActive" && call.Argument is bool active) { call.Target.SetActive(active); return; }
            throw new InvalidOperationException($"SceneObject has no event method '{call.Method}'");
        }
        var component = call.Target.Components.FirstOrDefault(c => c.GetType().Name == call.Component && !c.LifecycleRemoved)
            ?? throw new InvalidOperationException($"no {call.Component} on '{call.Target.Name}'");
        var method = FindMethod(component.GetType(), call.Method, call.Argument)
            ?? throw new InvalidOperationException($"{call.Component} has no public method '{call.Method}' for this argument");
        method.Invoke(component, MethodByName.Arguments(method, call.Argument));
    }

    /// <summary>The method a call names, by the rule every call by name follows (<see cref="MethodByName"/>).</summary>
    public static MethodInfo? FindMethod(Type type, string name, object? argument) => MethodByName.Find(type, name, argument);

    /// <summary>Turns designer text into a method's argument type (invariant culture).</summary>
    public static object ConvertArgument(string text, Type type) =>
        type == typeof(string) ? text
        : type == typeof(int) ? int.Parse(text, CultureInfo.InvariantCulture)
        : type == typeof(float) ? float.Parse(text, CultureInfo.InvariantCulture)
        : type == typeof(bool) ? bool.Parse(text)
        : throw new FormatException($"arguments of type {type.Name} are not supported");

    internal EventList Clone(CloneMap map)
    {
        var copy = new EventList();
        foreach (var c in calls)
            copy.calls.Add(new Call
            {
                Target = (SceneObject?)map.Remap(c.Target),
                Component = c.Component,
                Method = c.Method,
                Argument = c.Argument,
                Code = c.Code,
            });
        return copy;
    }
}
