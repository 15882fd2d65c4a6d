using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Klono.Desktop.Input;

/// <summary>
/// Hears the window's mouse-button events one by one. raylib keeps only the button's state at each
/// frame, so a press and release between two frames (a quick tap, a slow frame) would be lost;
/// here the window library's own button callback is chained, so every change is kept in order.
/// Where the callback can't be found for certain, nothing is changed and the state is read instead.
/// </summary>
public static unsafe class MouseButtonEvents
{
    private static readonly object gate = new();
    private static readonly List<bool> changes = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static bool tried, installed;

    /// <summary>True once every button change is heard; false while the state is read once a frame.</summary>
    public static bool IsListening => installed;

    private static readonly Lazy<Task<IntPtr>> finding = new(() => Task.Run(FindSetter));

    /// <summary>
    /// Starts looking for the library's callback setter on a worker thread (it reads the library
    /// file), so <see cref="Install"/> after the window opens only uses it; any thread.
    /// </summary>
    public static void FindAhead()
    {
        if (OperatingSystem.IsLinux()) _ = finding.Value;
    }

    private static IntPtr FindSetter()
    {
        try
        {
            return PrivateFunction("glfwSetMouseButtonCallback");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>Chains the callback of the open window; safe to call more than once.</summary>
    public static void Install()
    {
        if (tried) return;
        tried = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var set = finding.Value.GetAwaiter().GetResult();
            if (set == IntPtr.Zero) return;
            var old = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)set)(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)old;
            installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            // Reading the state each frame still works.
        }
    }

    /// <summary>The left button's changes since the last call; false when not listening.</summary>
    public static bool Drain(List<MouseChange> into)
    {
        if (!installed) return false;
        lock (gate)
        {
            foreach (var down in changes) into.Add(new MouseChange(down));
            changes.Clear();
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the left button; 1 is a press and 0 a release.
        if (button == 0 && action is 0 or 1)
            lock (gate) changes.Add(action == 1);
        if (previous != null) previous(window, button, action, mods);
    }

    // ---------- finding a function the library does not export ----------

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, Base, SymbolName, SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>
    /// The address of a function in raylib's own symbol table, trusted only when the same reading
    /// puts an exported function exactly where the loader has it.
    /// </summary>
    private static IntPtr PrivateFunction(string name)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var exported)) return IntPtr.Zero;
        if (DlAddr(exported, out var info) == 0 || info.FileName == IntPtr.Zero) return IntPtr.Zero;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return IntPtr.Zero;

        var symbols = ReadSymbols(File.ReadAllBytes(path), "InitWindow", name);
        if (symbols is not { } found || found.Check == 0 || found.Wanted == 0) return IntPtr.Zero;
        if (info.Base + (nint)found.Check != exported) return IntPtr.Zero;
        return info.Base + (nint)found.Wanted;
    }

    /// <summary>The values of two symbols in an ELF64 file's symbol table.</summary>
    private static (ulong Check, ulong Wanted)? ReadSymbols(byte[] elf, string check, string wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return null;
        ulong sectionsAt = BitConverter.ToUInt64(elf, 0x28);
        int entrySize = BitConverter.ToUInt16(elf, 0x3A), count = BitConverter.ToUInt16(elf, 0x3C);
        if (entrySize < 64 || sectionsAt + (ulong)(entrySize * count) > (ulong)elf.Length) return null;
        for (int i = 0; i < count; i++)
        {
            int s = (int)sectionsAt + i * entrySize;
            if (BitConverter.ToUInt32(elf, s + 4) != 2 /* SHT_SYMTAB */) continue;
            ulong offset = BitConverter.ToUInt64(elf, s + 0x18), size = BitConverter.ToUInt64(elf, s + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, s + 0x28);
            if (link >= count || offset + size > (ulong)elf.Length) return null;
            int strings = (int)sectionsAt + link * entrySize;
            ulong strOffset = BitConverter.ToUInt64(elf, strings + 0x18), strSize = BitConverter.ToUInt64(elf, strings + 0x20);
            if (strOffset + strSize > (ulong)elf.Length) return null;
            ulong a = 0, b = 0;
            for (ulong at = offset; at + 24 <= offset + size; at += 24)
            {
                uint nameAt = BitConverter.ToUInt32(elf, (int)at);
                if (nameAt >= strSize) continue;
                int start = (int)(strOffset + nameAt), end = start;
                while (end < elf.Length && elf[end] != 0) end++;
                var symbol = Encoding.ASCII.GetString(elf, start, end - start);
                if (symbol == check) a = BitConverter.ToUInt64(elf, (int)at + 8);
                else if (symbol == wanted) b = BitConverter.ToUInt64(elf, (int)at + 8);
            }
            return (a, b);
        }
        return null;
    }
}
