using Klono.Desktop.Host;

namespace Klono.Desktop.Commands;

/// <summary>The game's window for a command that needs one.</summary>
internal static class WindowOpen
{
    /// <summary>The window, opened; null (why written as the command's fault) when it cannot be, such as with no display.</summary>
    public static GameHost? Try(CommandRun run, GameHost.Options options)
    {
        try
        {
            return GameHost.Open(options);
        }
        catch (InvalidOperationException e)
        {
            run.Fail(e.Message);
            return null;
        }
    }
}
