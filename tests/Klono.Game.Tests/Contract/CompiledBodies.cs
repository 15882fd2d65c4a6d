using System.Reflection;
using System.Reflection.Emit;

namespace Klono.Game.Tests.Contract;

/// <summary>Reads the compiled game's method bodies instruction by instruction, for the declaration scans.</summary>
internal static class CompiledBodies
{
    /// <summary>Every method and constructor body in the assembly, with the class it belongs to.</summary>
    public static IEnumerable<(Type Owner, MethodBase Method, byte[] Il)> Of(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var owner = type;
            // Iterators, async methods and lambdas compile to nested classes of the component.
            while (owner.IsNested && owner.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                owner = owner.DeclaringType!;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                if (method.GetMethodBody()?.GetILAsByteArray() is { } il)
                    yield return (owner, method, il);
        }
    }

    /// <summary>Each instruction of a body: its operation and where its operand starts.</summary>
    public static IEnumerable<(OpCode Op, int Operand)> Instructions(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int operand = i;
            i += OperandSize(op, il, i);
            yield return (op, operand);
        }
    }

    /// <summary>The method an instruction's operand names, or null where it can't be resolved without its generic context.</summary>
    public static MethodBase? MethodAt(Module module, byte[] il, int operand)
    {
        try
        {
            return module.ResolveMethod(BitConverter.ToInt32(il, operand));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
