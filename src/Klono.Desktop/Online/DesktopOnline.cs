using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Online;

/// <summary>The online services of `klono play`: the save server the player chose, or none when its address is refused.</summary>
public static class DesktopOnline
{
    /// <param name="holdsDataFolder">
    /// This process holds the data folder. A second copy of the game on the same folder keeps its
    /// session in memory: refreshing or ending the stored one would sign the first copy out.
    /// </param>
    public static OnlineServices Create(string dataDir, EngineLog log, string? server = null, string? probe = null, bool holdsDataFolder = true)
    {
        var addresses = OnlineAddresses.Resolve(server, probe, null, out var error);
        if (error is not null)
        {
            // The log reaches the terminal: one line for one problem.
            log.Error(error);
            if (addresses is null) return Unavailable(error);
        }
        ISessionStore sessions = holdsDataFolder ? new SessionFile(dataDir, addresses!.Server) : new MemorySessionStore();
        if (!holdsDataFolder) log.Info("online: another copy of the game holds the data folder; its stored session is left to it");
        return OnlineServices.ForServer(addresses!, sessions,
            new LoopbackSignInBrowser(address => WebAddress.TryOpen(address, log.Write)), log);
    }

    /// <summary>Services that refuse every call with the reason, so the game plays on signed out.</summary>
    public static OnlineServices Unavailable(string reason) => new HeadlessOnline
    {
        FailureReason = reason, FailInitialize = true, FailStartSignIn = true, FailRead = true, FailWrite = true, ProbeAnswers = false,
    }.Services;
}
