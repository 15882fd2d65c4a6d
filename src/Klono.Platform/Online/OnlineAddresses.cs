namespace Klono.Platform;

/// <summary>
/// The addresses the game talks to: the save server and the connectivity probe. Read from the
/// command line or the KLONO_SERVER / KLONO_PROBE variables until the player's settings file
/// carries them; the default is a save server on this machine, probed at its health page.
/// </summary>
public interface IOnlineAddresses
{
    Uri Server { get; }
    Uri Probe { get; }
}

public sealed record OnlineAddresses(Uri Server, Uri Probe) : IOnlineAddresses
{
    public const string DefaultServer = "http://127.0.0.1:5080/";
    public const string ServerVariable = "KLONO_SERVER";
    public const string ProbeVariable = "KLONO_PROBE";

    public static OnlineAddresses Default { get; } = For(new Uri(DefaultServer));

    /// <summary>The server's own health page is the probe, so the game contacts only what the player chose.</summary>
    public static OnlineAddresses For(Uri server) => new(server, new Uri(server, "health"));

    /// <summary>
    /// Picks the addresses from the arguments, else the variables, else the default. A server
    /// address that isn't allowed gives null and the reason in <paramref name="error"/>: the game
    /// then stays offline rather than send the player's data somewhere else. A bad probe address
    /// only gives the reason and the server's health page.
    /// </summary>
    public static OnlineAddresses? Resolve(string? server, string? probe, Func<string, string?>? environment, out string? error)
    {
        environment ??= Environment.GetEnvironmentVariable;
        server ??= environment(ServerVariable);
        probe ??= environment(ProbeVariable);
        error = null;
        var chosen = Default;
        if (!string.IsNullOrWhiteSpace(server))
        {
            error = CheckServer(server, out var uri);
            if (error is not null) return null;
            chosen = For(uri!);
        }
        if (!string.IsNullOrWhiteSpace(probe))
        {
            if (Uri.TryCreate(probe, UriKind.Absolute, out var p) && (p.Scheme == Uri.UriSchemeHttp || p.Scheme == Uri.UriSchemeHttps))
                chosen = chosen with { Probe = p };
            else
                error ??= $"the probe address '{probe}' is not an http or https address; using {chosen.Probe}";
        }
        return chosen;
    }

    /// <summary>Null when the server address may be used: https anywhere, plain http only on this machine.</summary>
    public static string? CheckServer(string address, out Uri? uri)
    {
        if (!Uri.TryCreate(address.EndsWith('/') ? address : address + "/", UriKind.Absolute, out uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            uri = null;
            return $"the save server address '{address}' is not an http or https address; signing in and cloud saves are off";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            uri = null;
            return $"the save server address '{address}' uses plain http: passwords and sessions would cross the network unprotected. Use https (plain http only for 127.0.0.1 or localhost); signing in and cloud saves are off";
        }
        return null;
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip));
}
