namespace Klono.Platform;

/// <summary>The service refused who we are: the session or token is no longer valid.</summary>
public sealed class AuthenticationFailedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The service could not be reached, answered with an error, or took too long.</summary>
public sealed class RequestFailedException(string message, Exception? inner = null) : Exception(message, inner);
