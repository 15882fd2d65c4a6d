using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Klono.Tests;

namespace Klono.Platform.Tests.Ads;

public class NoTrafficTests
{
    [Fact]
    public void NoTestOrCiRunReachesBeyondTheLoopbackAddress()
    {
        // The guard sees a real connection: one to ourselves on loopback is seen and allowed.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        }
        Assert.Contains(NetworkGuard.Seen, s => s.StartsWith("ConnectStart ", StringComparison.Ordinal));
        Assert.False(NetworkGuard.IsLoopback("93.184.215.14:80"));
        Assert.False(NetworkGuard.IsLoopback("example.org"));
        Assert.True(NetworkGuard.IsLoopback("[::1]:8080"));
        Assert.True(NetworkGuard.IsLoopback("InterNetwork:16:{31,144,127,0,0,1,0,0,0,0,0,0,0,0}"));
        Assert.False(NetworkGuard.IsLoopback("InterNetwork:16:{0,80,93,184,215,14,0,0,0,0,0,0,0,0}"));

        // No test of this run so far reached out (the guard has watched since the assembly loaded).
        Assert.True(NetworkGuard.Beyond.Count == 0, "reached beyond loopback: " + string.Join("; ", NetworkGuard.Beyond));

        // And none is written to: a test, benchmark or CI script that speaks to the network names
        // no address beyond loopback. (Addresses handed to the browser stub are only noted.)
        var root = Repository();
        var url = new Regex(@"\b(?:https?|wss?|tcp|udp)://([A-Za-z0-9.\-\[\]:]+)", RegexOptions.Compiled);
        var networkUse = new Regex(@"\b(?:HttpClient|TcpClient|UdpClient|WebClient|WebRequest|Socket|ClientWebSocket|Dns\.|curl|wget|nc|ping|ssh)\b", RegexOptions.Compiled);
        var offenders = new List<string>();
        foreach (var dir in new[] { "tests", "bench", ".ci" })
        {
            var folder = Path.Combine(root, dir);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                    || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
                if (Path.GetExtension(file) is not ("" or ".cs" or ".sh" or ".yaml" or ".yml" or ".json" or ".input" or ".props" or ".csproj")) continue;
                var text = File.ReadAllText(file);
                if (!networkUse.IsMatch(text)) continue;
                foreach (Match m in url.Matches(text))
                {
                    // An XML namespace names, it does not fetch.
                    if (text.AsSpan(Math.Max(0, m.Index - 16), Math.Min(16, m.Index)).Contains("xmlns", StringComparison.Ordinal)) continue;
                    var host = m.Groups[1].Value.TrimEnd('.', ':');
                    if (NetworkGuard.IsLoopback(host) || IsDocumentationOnly(host)) continue;
                    offenders.Add($"{Path.GetRelativePath(root, file)}: {m.Value}");
                }
            }
        }
        Assert.True(offenders.Count == 0, "addresses beyond loopback: " + string.Join("; ", offenders));
    }

    /// <summary>Names that can never be reached: the reserved test domains and documentation addresses.</summary>
    private static bool IsDocumentationOnly(string host) =>
        host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".test", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".example", StringComparison.OrdinalIgnoreCase)
        || host.Equals("example.com", StringComparison.OrdinalIgnoreCase) || host.Equals("example.org", StringComparison.OrdinalIgnoreCase)
        || host.StartsWith("192.0.2.", StringComparison.Ordinal) || host.StartsWith("198.51.100.", StringComparison.Ordinal)
        || host.StartsWith("203.0.113.", StringComparison.Ordinal);

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klono.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Klono.slnx) was not found");
    }
}
