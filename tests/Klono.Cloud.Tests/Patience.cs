namespace Klono.Cloud.Tests;

/// <summary>
/// How long a test waits on the loopback server or the game before calling it hung. Minutes, not
/// seconds: on a busy machine a freshly started server can take most of a minute over its first
/// page, and a test that waits on the answer itself loses nothing by a long guard.
/// </summary>
public static class Patience
{
    public static readonly TimeSpan Hung = TimeSpan.FromMinutes(3);
}
