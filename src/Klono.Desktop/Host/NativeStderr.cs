using System.Runtime.InteropServices;

namespace Klono.Desktop.Host;

/// <summary>
/// The process's stderr as the native libraries see it. The sound library's back ends print dozens
/// of lines of their own while they look for a device; those are hushed unless --verbose, and our
/// own lines wait meanwhile instead of being lost.
/// </summary>
public static class NativeStderr
{
    /// <summary>Held while stderr is hushed; every writer of our own lines takes it.</summary>
    public static readonly object Gate = new();

    /// <summary>True while hushed: raylib's own lines, which we print through managed code, keep quiet too.</summary>
    public static bool IsHushed { get; private set; }

    /// <summary>Runs <paramref name="action"/> with native stderr going nowhere (Unix only).</summary>
    public static T Hushed<T>(Func<T> action)
    {
        lock (Gate)
        {
            if (OperatingSystem.IsWindows())
            {
                IsHushed = true;
                try
                {
                    return action();
                }
                finally
                {
                    IsHushed = false;
                }
            }
            Console.Error.Flush();
            int saved = Dup(2);
            int nowhere = saved < 0 ? -1 : Open("/dev/null", 1 /* O_WRONLY */);
            if (nowhere < 0)
            {
                if (saved >= 0) Close(saved);
                return action();
            }
            Dup2(nowhere, 2);
            Close(nowhere);
            IsHushed = true;
            try
            {
                return action();
            }
            finally
            {
                IsHushed = false;
                Dup2(saved, 2);
                Close(saved);
            }
        }
    }

    [DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2")]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
