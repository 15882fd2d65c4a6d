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

    /// <summary>
    /// Runs <paramref name="action"/> with native stderr going nowhere (Unix only). When stderr
    /// cannot be moved aside the action runs unhushed; when it cannot be put back, or a spare
    /// handle cannot be closed, <paramref name="warn"/> hears of it as an error line.
    /// </summary>
    public static T Hushed<T>(Func<T> action, Action<string>? warn = null)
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
                if (saved >= 0) CloseSpare(saved, warn);
                return action();
            }
            if (!Redirect(nowhere, 2))
            {
                // Still the real stderr: the back ends' lines show, nothing of ours is lost.
                CloseSpare(nowhere, warn);
                CloseSpare(saved, warn);
                return action();
            }
            CloseSpare(nowhere, warn);
            IsHushed = true;
            try
            {
                return action();
            }
            finally
            {
                IsHushed = false;
                if (Redirect(saved, 2)) CloseSpare(saved, warn);
                // The saved handle stays open: it is the only way left to the terminal.
                else warn?.Invoke($"could not give native stderr back (errno {Marshal.GetLastPInvokeError()}); later lines may not show");
            }
        }
    }

    /// <summary>dup2, tried again when a signal cuts it short.</summary>
    private static bool Redirect(int from, int to)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (Dup2(from, to) >= 0) return true;
            if (Marshal.GetLastPInvokeError() != EINTR) return false;
        }
        return false;
    }

    /// <summary>close on a handle of ours; never tried again (the handle is gone even when it fails).</summary>
    private static void CloseSpare(int fd, Action<string>? warn)
    {
        if (Close(fd) != 0 && Marshal.GetLastPInvokeError() is var errno and not EINTR)
            warn?.Invoke($"could not close a copy of stderr (errno {errno})");
    }

    private const int EINTR = 4;

    [DllImport("libc", EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
