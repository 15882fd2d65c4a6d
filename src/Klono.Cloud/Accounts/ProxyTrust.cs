using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Klono.Cloud.Accounts;

/// <summary>
/// Behind a reverse proxy the client's address and scheme arrive in X-Forwarded-For and
/// X-Forwarded-Proto. They are believed only from the proxies named in <c>Cloud:KnownProxies</c>
/// (addresses, or networks such as 10.0.0.0/8), so nobody else can pose as another client to the
/// sign-in limits or claim https over plain http. With none named, the headers are ignored.
/// </summary>
public static class ProxyTrust
{
    public const string Setting = "Cloud:KnownProxies";

    /// <summary>The named proxies: a list (Cloud:KnownProxies:0, :1 …) or one value split at commas and blanks.</summary>
    public static IReadOnlyList<string> Named(IConfiguration configuration)
    {
        var section = configuration.GetSection(Setting);
        var values = section.GetChildren().Select(c => c.Value).Append(section.Value);
        return values.SelectMany(v => (v ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
    }

    public static void AddProxyTrust(this IServiceCollection services, IConfiguration configuration)
    {
        var named = Named(configuration);
        var addresses = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (string entry in named)
        {
            if (IPAddress.TryParse(entry, out var address)) addresses.Add(address);
            else if (System.Net.IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else throw new InvalidOperationException($"{Setting}: \"{entry}\" is neither an address nor a network such as 10.0.0.0/8");
        }
        services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework trusts the loopback by default; only what the operator names is trusted here.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var a in addresses) o.KnownProxies.Add(a);
            foreach (var n in networks) o.KnownIPNetworks.Add(n);
            // A chain of named proxies is walked back to the first address that is not one of them.
            o.ForwardLimit = null;
            o.RequireHeaderSymmetry = false;
        });
    }

    /// <summary>
    /// With <see cref="CloudOptions.AllowHttp"/> off, a page that takes a password (or sets the
    /// sign-in cookie) is refused over plain http, before any form is shown or read.
    /// </summary>
    public static IResult? RefusePlainHttp(HttpContext context, CloudOptions options) =>
        options.AllowHttp || context.Request.IsHttps ? null
            : Page.Html("Sambungan tidak aman",
                "<p class=\"error\" role=\"alert\">Halaman ini hanya bisa dibuka lewat sambungan aman (https). Buka alamat server dengan https://.</p>",
                StatusCodes.Status400BadRequest);
}
