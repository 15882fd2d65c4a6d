using System.Diagnostics.Tracing;
using System.Net;
using System.Runtime.CompilerServices;

namespace Klono.Tests;

/// <summary>
/// Watches, from the moment the test assembly loads, every socket connection and every name
/// lookup the process makes, and keeps those that reach beyond the loopback address. The
/// runtime reports both through its own event sources, so nothing in the code under test has
/// to cooperate.
/// </summary>
internal sealed class NetworkGuard : EventListener
{
    private static readonly List<string> beyond = new();
    private static readonly List<string> seen = new();
    public static readonly NetworkGuard Instance = new();

    [ModuleInitializer]
    internal static void Install() => _ = Instance;

    /// <summary>Connections and lookups that went beyond the loopback address.</summary>
    public static IReadOnlyList<string> Beyond { get { lock (beyond) return beyond.ToArray(); } }

    /// <summary>Every connection and lookup seen.</summary>
    public static IReadOnlyList<string> Seen { get { lock (beyond) return seen.ToArray(); } }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name is "System.Net.Sockets" or "System.Net.NameResolution")
            EnableEvents(source, EventLevel.Informational);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not ("ConnectStart" or "ResolutionStart") || e.Payload is not [string target, ..]) return;
        lock (beyond)
        {
            seen.Add($"{e.EventName} {target}");
            if (!IsLoopback(target)) beyond.Add($"{e.EventName} {target}");
        }
    }

    /// <summary>
    /// An address as the runtime writes it: a socket address ("InterNetwork:16:{...}" with the
    /// port and address among the bytes), "127.0.0.1:80", "[::1]:80", a host name or a socket file.
    /// </summary>
    public static bool IsLoopback(string target)
    {
        if (Address(target) is { } box) return box.Value is not { } raw || IPAddress.IsLoopback(raw.IsIPv4MappedToIPv6 ? raw.MapToIPv4() : raw);
        if (target.StartsWith('/') || target.StartsWith('@')) return true;   // a local socket file
        var host = target;
        if (host.StartsWith('['))
            host = host[1..host.IndexOf(']')];
        else if (host.Count(c => c == ':') == 1)
            host = host[..host.IndexOf(':')];
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>The IP address of a written socket address; a null inside for a local (Unix) one; null if it isn't one.</summary>
    private static StrongBox<IPAddress?>? Address(string target)
    {
        var m = System.Text.RegularExpressions.Regex.Match(target, @"^(\w+):\d+:\{([\d,]*)\}$");
        if (!m.Success) return null;
        var bytes = m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(byte.Parse).ToArray();
        return m.Groups[1].Value switch
        {
            // The bytes written start after the family: the port, then (v6) the flow label, then the address.
            "InterNetwork" when bytes.Length >= 6 => new(new IPAddress(bytes[2..6])),
            "InterNetworkV6" when bytes.Length >= 22 => new(new IPAddress(bytes[6..22])),
            "Unix" => new(null),
            // Any other family is no local socket we know of: count it as beyond.
            _ => new(IPAddress.None),
        };
    }
}
