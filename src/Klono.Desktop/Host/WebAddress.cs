using System.Diagnostics;

namespace Klono.Desktop.Host;

/// <summary>Opens web pages in the desktop's browser, and only web pages.</summary>
public static class WebAddress
{
    /// <summary>
    /// An absolute http or https address with a host and nothing a command line could trip over
    /// (no spaces or control characters, no leading '-').
    /// </summary>
    public static bool IsAllowed(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        foreach (char c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        // The scheme must be written out, so "-x" style arguments can never get through.
        if (!address.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return false;
        return uri.Host.Length > 0;
    }

    /// <summary>How this desktop opens an address: the opener program, with the address as its one argument.</summary>
    public static ProcessStartInfo OpenerFor(string address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>Opens an allowed address; anything else is logged and ignored. Never goes through a shell.</summary>
    public static bool TryOpen(string? address, Action<string> log)
    {
        if (!IsAllowed(address))
        {
            log($"error: refused to open '{address}': only http and https web addresses are opened");
            return false;
        }
        try
        {
            using var process = Process.Start(OpenerFor(address!));
            return process is not null;
        }
        catch (Exception e)
        {
            log($"error: could not open '{address}': {e.Message}");
            return false;
        }
    }
}
