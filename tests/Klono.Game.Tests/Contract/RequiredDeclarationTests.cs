using System.Reflection;
using System.Reflection.Emit;
using Klono.Platform;

namespace Klono.Game.Tests.Contract;

/// <summary>
/// Holds the `[Required]` declarations against the compiled game: a designer field the code takes
/// through Need.Set (it stops the hook when unset) is declared required, unless the component or
/// its maker fills it in; and every declaration sits on a designer field that can be unset.
/// </summary>
public class RequiredDeclarationTests
{
    /// <summary>Taken through Need.Set but not the designer's to set, each with why.</summary>
    private static readonly Dictionary<string, string> NotTheDesigners = new()
    {
        ["saveDataCloud.logoutUI"] = "only the account screen's sign-out button wants it",
    };

    [Fact]
    public void A_field_the_code_cannot_do_without_is_declared_required()
    {
        var undeclared = new List<string>();
        foreach (var (owner, field) in FieldsTakenThroughNeed(typeof(player).Assembly))
        {
            // The owner is the class that declares the field, so an inherited field is named after
            // its base class, and the keys of NotTheDesigners must be written the same way.
            string name = $"{owner.Name}.{field.Name}";
            if (NotTheDesigners.ContainsKey(name) || field.GetCustomAttribute<RequiredAttribute>() is not null) continue;
            undeclared.Add($"{name}: taken through Need.Set without [Required]");
        }
        // One field may be taken in several methods and turn up once for each call; Distinct
        // reports it once.
        Assert.True(undeclared.Count == 0, string.Join("\n", undeclared.Distinct()));
    }

    [Fact]
    public void Every_required_declaration_is_on_a_designer_field_that_can_be_unset()
    {
        var wrong = new List<string>();
        foreach (var type in typeof(player).Assembly.GetTypes().Where(t => typeof(Behaviour).IsAssignableFrom(t)))
        {
            var designer = Behaviour.DesignerMembers(type).Select(m => m.Name).ToHashSet();
            // DeclaredOnly leaves an inherited member to the class that declares it, and NonPublic
            // lets an attribute on a private member be seen and reported.
            foreach (var member in type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (member.GetCustomAttribute<RequiredAttribute>() is null) continue;
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                if (!designer.Contains(member.Name)) wrong.Add($"{type.Name}.{member.Name}: [Required] on what no scene file sets");
                else if (memberType.IsValueType) wrong.Add($"{type.Name}.{member.Name}: [Required] on a value, which is never unset");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_scan_sees_fields_taken_through_need()
    {
        // The filter goes by the field's declaring type, so the lambda's field counts for
        // ScanSample wherever the compiler puts the lambda's body.
        var found = FieldsTakenThroughNeed(typeof(ScanSample).Assembly).Where(f => f.Owner == typeof(ScanSample))
            .Select(f => f.Field.Name).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["inALambda", "taken"], found);
    }

    public sealed class ScanSample : Behaviour
    {
        public SceneObject? taken;
        public SceneObject? inALambda;
        /// <summary>
        /// Must stay out of the result: its value goes to SetActive behind a null check and never
        /// reaches Need.Set.
        /// </summary>
        public SceneObject? checkedFirst;

        protected override void OnFrame()
        {
            Need.Set(taken, nameof(taken)).SetActive(true);
            // Both parts of the interpolated name are constants, so it compiles to a single string
            // load and the field is still the last one loaded at the call.
            Action later = () => Need.Set(inALambda, $"{nameof(inALambda)} (later)").SetActive(false);
            later();
            checkedFirst?.SetActive(true);
        }
    }

    // ---------- the scan ----------

    private static readonly MethodInfo NeedSet = typeof(Need).GetMethod(nameof(Need.Set))!;

    /// <summary>Each public component field loaded straight into Need.Set, with its component.</summary>
    private static IEnumerable<(Type Owner, FieldInfo Field)> FieldsTakenThroughNeed(Assembly assembly) =>
        from body in CompiledBodies.Of(assembly)
        from field in Taken(body.Method.Module, body.Il)
        where field.IsPublic && !field.IsStatic && typeof(Behaviour).IsAssignableFrom(field.DeclaringType)
        select (field.DeclaringType!, field);

    /// <summary>The fields loaded last before a call of Need.Set (its name argument is a constant string).</summary>
    private static IEnumerable<FieldInfo> Taken(Module module, byte[] il)
    {
        // Need.Set(taken, nameof(taken)) compiles to a field load, a string load and the call.
        // String and argument loads leave this value standing; other instructions clear it.
        FieldInfo? last = null;
        foreach (var (op, operandStart) in CompiledBodies.Instructions(il))
        {
            if (op == OpCodes.Ldfld)
            {
                // A field token that needs generic context to resolve throws ArgumentException,
                // and the field is then forgotten.
                try { last = module.ResolveField(BitConverter.ToInt32(il, operandStart)); }
                catch (ArgumentException) { last = null; }
            }
            else if (op == OpCodes.Call || op == OpCodes.Callvirt)
            {
                var callee = CompiledBodies.MethodAt(module, il, operandStart);
                // The call site names a constructed Need.Set, so its generic definition is what
                // can equal NeedSet.
                if (last is not null && callee is MethodInfo { IsGenericMethod: true } m && m.GetGenericMethodDefinition() == NeedSet) yield return last;
                last = null;
            }
            else if (op != OpCodes.Ldstr && op != OpCodes.Ldarg_0 && op != OpCodes.Ldarg && op != OpCodes.Ldarg_S) last = null;
        }
    }
}
