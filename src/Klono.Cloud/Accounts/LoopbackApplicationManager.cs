using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;

namespace Klono.Cloud.Accounts;

/// <summary>
/// A native game listens for the redirect on whatever loopback port it was given, so a registered
/// loopback redirect ("http://127.0.0.1/callback") matches any port with the same scheme, address
/// and path. Every other redirect must match exactly.
/// </summary>
public sealed class LoopbackApplicationManager<TApplication>(IOpenIddictApplicationCache<TApplication> cache,
    ILogger<OpenIddictApplicationManager<TApplication>> logger, IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<TApplication> store) : OpenIddictApplicationManager<TApplication>(cache, logger, options, store)
    where TApplication : class
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidateRedirectUriAsync(application, uri, cancellationToken)) return true;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var asked) || !IsLoopbackIp(asked)) return false;
        foreach (var registered in await GetRedirectUrisAsync(application, cancellationToken))
        {
            if (Uri.TryCreate(registered, UriKind.Absolute, out var r) && IsLoopbackIp(r)
                && r.Scheme == asked.Scheme && r.Host == asked.Host && r.AbsolutePath == asked.AbsolutePath
                && string.IsNullOrEmpty(asked.Query) && string.IsNullOrEmpty(asked.Fragment))
                return true;
        }
        return false;
    }

    // Literal loopback addresses only: a name like "localhost" could be pointed elsewhere.
    private static bool IsLoopbackIp(Uri u) => u.Scheme == Uri.UriSchemeHttp && u.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
        && System.Net.IPAddress.TryParse(u.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip);
}
