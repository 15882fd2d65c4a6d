using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Online;

/// <summary>The online services of `klono play`: the save server the player chose, or none when its address is refused.</summary>
public static class DesktopOnline
{
    public static OnlineServices Create(string dataDir, EngineLog log, string? server = null, string? probe = null)
    {
        var addresses = OnlineAddresses.Resolve(server, probe, null, out var error);
        if (error is not null)
        {
            log.Error(error);
            Console.Error.WriteLine($"klono: {error}");
            if (addresses is null) return Unavailable(error);
        }
        return OnlineServices.ForServer(addresses!, new SessionFile(dataDir),
            new LoopbackSignInBrowser(address => WebAddress.TryOpen(address, log.Write)), log);
    }

    /// <summary>Services that refuse every call with the reason, so the game plays on signed out.</summary>
    public static OnlineServices Unavailable(string reason) => new HeadlessOnline
    {
        FailureReason = reason, FailInitialize = true, FailStartSignIn = true, FailRead = true, FailWrite = true, ProbeAnswers = false,
    }.Services;
}
