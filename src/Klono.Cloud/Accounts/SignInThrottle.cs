using System.Net;
using Microsoft.Extensions.Options;

namespace Klono.Cloud.Accounts;

/// <summary>
/// Slows password guessing without handing strangers a way to lock others out: wrong passwords are
/// counted per account name and client address, and past <see cref="CloudOptions.MaxFailedSignIns"/>
/// that address must wait before its next try on that name, the wait doubling from a second up to
/// <see cref="CloudOptions.LockoutMinutes"/>. The owner at another address signs in as ever. The
/// count lives in this process: each instance behind a balancer keeps its own.
/// </summary>
public sealed class SignInThrottle(IOptions<CloudOptions> options, TimeProvider clock)
{
    /// <summary>Beyond this many names and addresses, the quiet ones are forgotten first.</summary>
    public const int MaxEntries = 100_000;
    /// <summary>A name and address quiet this long start again from nothing.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(24);

    private sealed class Entry
    {
        public int Tries;
        public DateTimeOffset NextTry;
        public DateTimeOffset LastTry;
    }

    private readonly Dictionary<(string Name, string From), Entry> entries = [];
    private readonly Lock gate = new();

    /// <summary>
    /// Takes a try for this name from this address, counted as a failure until <see cref="Succeeded"/>
    /// says otherwise (so tries sent side by side are counted too); false while the address must wait.
    /// </summary>
    public bool TryBegin(string name, IPAddress? from)
    {
        var key = Key(name, from);
        var now = clock.GetUtcNow();
        int free = Math.Max(1, options.Value.MaxFailedSignIns);
        lock (gate)
        {
            if (!entries.TryGetValue(key, out var entry) || now - entry.LastTry > ForgetAfter)
            {
                if (entries.Count >= MaxEntries) Prune(now);
                entries[key] = entry = new Entry();
            }
            if (entry.Tries >= free && now < entry.NextTry) return false;
            entry.Tries++;
            entry.LastTry = now;
            if (entry.Tries >= free) entry.NextTry = now + Wait(entry.Tries - free);
            return true;
        }
    }

    /// <summary>The right password: this address starts again from nothing on this name.</summary>
    public void Succeeded(string name, IPAddress? from)
    {
        lock (gate) entries.Remove(Key(name, from));
    }

    private TimeSpan Wait(int beyondFree)
    {
        var longest = TimeSpan.FromMinutes(Math.Max(0, options.Value.LockoutMinutes));
        var wait = TimeSpan.FromSeconds(Math.Pow(2, Math.Min(beyondFree, 30)));
        return wait < longest ? wait : longest;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in entries.ToList())
            if (now >= entry.NextTry || now - entry.LastTry > ForgetAfter) entries.Remove(key);
        // Still full of waiting addresses: a flood of made-up names. Forget the oldest half.
        if (entries.Count >= MaxEntries)
            foreach (var (key, _) in entries.OrderBy(e => e.Value.LastTry).Take(entries.Count / 2).ToList()) entries.Remove(key);
    }

    // Names are compared as Identity compares them; a name longer than any account is cut, not stored whole.
    private static (string, string) Key(string name, IPAddress? from) =>
        (name.Length > 64 ? name[..64].ToUpperInvariant() : name.ToUpperInvariant(), from?.ToString() ?? "-");
}
