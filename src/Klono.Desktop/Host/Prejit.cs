using System.Reflection;
using System.Runtime.CompilerServices;

namespace Klono.Desktop.Host;

/// <summary>
/// Compiles the code the first frame runs (drawing, layout, input) on a worker thread while the
/// window opens, so the first frame doesn't wait for the JIT.
/// </summary>
public static class Prejit
{
    public static Task Start(params Type[] types) => Task.Run(() =>
    {
        foreach (var type in types) Compile(type);
    });

    private static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
            {
                // Some methods can't be compiled ahead; they compile when first called, as usual.
            }
        }
        foreach (var nested in type.GetNestedTypes(all)) Compile(nested);
    }
}
