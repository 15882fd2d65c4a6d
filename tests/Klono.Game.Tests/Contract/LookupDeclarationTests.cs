using System.Reflection;
using System.Reflection.Emit;
using Klono.Platform;

namespace Klono.Game.Tests.Contract;

/// <summary>
/// Reads the compiled game for every scene lookup by a literal name or tag and holds it against the
/// component's declarations, so what `klono check` verifies is what the code does. Constants are
/// literals by the time they are compiled, so they are seen too.
/// </summary>
public class LookupDeclarationTests
{
    /// <summary>A lookup found in the code: the component class, what it looks for and how.</summary>
    public sealed record Lookup(Type Owner, string Method, string Kind, string Value);

    [Fact]
    public void Every_literal_lookup_of_the_game_is_declared_on_its_component()
    {
        var undeclared = new List<string>();
        foreach (var lookup in LiteralLookups(typeof(player).Assembly))
        {
            var owner = lookup.Owner;
            if (!typeof(Behaviour).IsAssignableFrom(owner))
            {
                undeclared.Add($"{owner.FullName}.{lookup.Method}: looks up {lookup.Kind} \"{lookup.Value}\" outside any component (nothing can declare it)");
                continue;
            }
            var d = SceneContract.Of(owner);
            bool declared = lookup.Kind == "tag"
                ? d.Tags.Any(t => t.Tag == lookup.Value)
                : d.Names.Any(f => f.Name == lookup.Value);
            if (!declared)
                undeclared.Add($"{owner.Name}.{lookup.Method}: looks up {lookup.Kind} \"{lookup.Value}\" without [{(lookup.Kind == "tag" ? "FindsTag" : "Finds")}(\"{lookup.Value}\")]");
        }
        Assert.True(undeclared.Count == 0, string.Join("\n", undeclared));
    }

    [Fact]
    public void Every_declaration_names_a_lookup_the_code_makes()
    {
        // A declaration left behind when the lookup went would make check demand an object for nothing.
        var made = LiteralLookups(typeof(player).Assembly).Select(l => (l.Owner, l.Kind, l.Value)).ToHashSet();
        var stale = new List<string>();
        foreach (var type in typeof(player).Assembly.GetTypes().Where(t => typeof(Behaviour).IsAssignableFrom(t)))
        {
            foreach (var f in type.GetCustomAttributes<FindsAttribute>(inherit: false))
                if (!made.Contains((type, "name", f.Name))) stale.Add($"{type.Name}: [Finds(\"{f.Name}\")] but no lookup of it");
            foreach (var t in type.GetCustomAttributes<FindsTagAttribute>(inherit: false))
                if (!made.Contains((type, "tag", t.Tag))) stale.Add($"{type.Name}: [FindsTag(\"{t.Tag}\")] but no lookup of it");
        }
        Assert.True(stale.Count == 0, string.Join("\n", stale));
    }

    [Fact]
    public void The_scan_sees_lookups_in_hooks_helpers_wrappers_iterators_and_lambdas()
    {
        var found = LiteralLookups(typeof(ScanSample).Assembly).Where(l => l.Owner == typeof(ScanSample))
            .Select(l => $"{l.Kind}:{l.Value}").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["name:in a hook", "name:in a lambda", "name:in an iterator", "name:through Need", "name:through a wrapper", "tag:a tag"], found);
    }

    private sealed class ScanSample : Behaviour
    {
        private const string Constant = "through Need";

        protected override void OnFrame()
        {
            Scene.Find("in a hook");
            Scene.FindWithTag("a tag");
            Need.Object(Scene, Constant);
            Func<SceneObject?> later = () => Scene.Find("in a lambda");
            later();
            Mine("through a wrapper");
        }

        private SceneObject? Mine(string name) => Scene.Find(name);

        private IEnumerator<Wait> Steps()
        {
            Scene.Find("in an iterator");
            yield return Wait.Seconds(1);
        }
    }

    // ---------- the scan ----------

    private static readonly MethodInfo[] NameLookups =
    [
        typeof(Scene).GetMethod(nameof(Scene.Find), [typeof(string)])!,
        typeof(Need).GetMethod(nameof(Need.Object))!,
    ];

    private static readonly MethodInfo[] TagLookups =
    [
        typeof(Scene).GetMethod(nameof(Scene.FindWithTag), [typeof(string)])!,
        typeof(Scene).GetMethod(nameof(Scene.FindAllWithTag), [typeof(string)])!,
    ];

    public static List<Lookup> LiteralLookups(Assembly assembly)
    {
        var bodies = CompiledBodies.Of(assembly).Select(b => (b.Owner, b.Method, Calls(b.Method.Module, b.Il).ToList())).ToList();

        // A helper that hands its own parameter on to a lookup is a lookup too (Need.Object is
        // one), so a wrapper written later cannot carry literal names past the declarations.
        var names = new HashSet<MethodBase>(NameLookups);
        var tags = new HashSet<MethodBase>(TagLookups);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (_, method, calls) in bodies)
                foreach (var call in calls.Where(c => c.PassesParameter))
                {
                    if (names.Contains(call.Callee) && names.Add(method)) grew = true;
                    if (tags.Contains(call.Callee) && tags.Add(method)) grew = true;
                }
        }

        var found = new List<Lookup>();
        foreach (var (owner, method, calls) in bodies)
            foreach (var call in calls.Where(c => c.Literal is not null))
            {
                string? kind = names.Contains(call.Callee) ? "name" : tags.Contains(call.Callee) ? "tag" : null;
                if (kind is not null) found.Add(new Lookup(owner, method.Name, kind, call.Literal!));
            }
        return found;
    }

    /// <summary>A call, with the string loaded just before it (its last argument) or whether that was a parameter.</summary>
    private readonly record struct Call(MethodBase Callee, string? Literal, bool PassesParameter);

    private static readonly HashSet<OpCode> LoadArgument =
        [OpCodes.Ldarg, OpCodes.Ldarg_S, OpCodes.Ldarg_0, OpCodes.Ldarg_1, OpCodes.Ldarg_2, OpCodes.Ldarg_3];

    /// <summary>Each call in the body, with what was loaded just before it (its last argument).</summary>
    private static IEnumerable<Call> Calls(Module module, byte[] il)
    {
        string? lastString = null;
        bool lastArgument = false;
        foreach (var (op, operand) in CompiledBodies.Instructions(il))
        {
            if (op == OpCodes.Ldstr)
            {
                lastString = module.ResolveString(BitConverter.ToInt32(il, operand));
                lastArgument = false;
                continue;
            }
            if (LoadArgument.Contains(op))
            {
                lastArgument = true;
                lastString = null;
                continue;
            }
            // A generic method instance it can't resolve without its context is no lookup of ours.
            if ((op == OpCodes.Call || op == OpCodes.Callvirt) && CompiledBodies.MethodAt(module, il, operand) is { } callee)
                yield return new Call(callee, lastString, lastArgument);
            lastString = null;
            lastArgument = false;
        }
    }
}
