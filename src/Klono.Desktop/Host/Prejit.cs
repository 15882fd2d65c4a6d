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

    private static readonly System.Collections.Concurrent.ConcurrentQueue<(Type Type, Action<Type>? First)> queue = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> queued = new();
    private static int draining;

    /// <summary>
    /// Compiles a class's code on a worker thread, once, in the order asked (the component classes
    /// of the scene being built, ahead of the scene's start), after <paramref name="first"/> (other
    /// work on the class, such as reading its attributes).
    /// </summary>
    public static void Enqueue(Type type, Action<Type>? first = null)
    {
        if (!queued.TryAdd(type, 0)) return;
        queue.Enqueue((type, first));
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0) _ = Task.Run(Drain);
    }

    private static void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var item))
            {
                try
                {
                    item.First?.Invoke(item.Type);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Only a head start: the same work is done again where it is needed, and fails there if it must.
                }
                Compile(item.Type);
            }
            Volatile.Write(ref draining, 0);
            // One queued after the last look but before letting go is not left behind.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0) return;
        }
    }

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
