namespace Klono.Cloud;

/// <summary>A fault of the set-up (a missing setting, a busy port): told on one line, exit 1.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A command line or setting the server does not take: told with the usage, exit 2.</summary>
public sealed class UsageException(string message) : Exception(message);
