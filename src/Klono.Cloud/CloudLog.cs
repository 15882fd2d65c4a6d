/*
 * Turns server events into structured log entries through extension methods on ILogger, whose
 * bodies the logging source generator writes from the attributes. A caller such as
 * AuthorizeEndpoint calls the method on its own logger, so the entry takes that logger's category,
 * and filtering needs both category and event id. Ids run in blocks: from 1 for starting, 10 for
 * pruning, 20 for accounts and 30 for game sessions. Each placeholder is filled from the parameter
 * of the same name, ignoring case, so rename the two together. Failures arrive as a reason string,
 * not an exception, so no stack trace is logged.
 */
namespace Klono.Cloud;

/// <summary>
/// Every line the server writes to its log, made once at build time: nothing is formatted or boxed
/// for a level that is off, and each kind of line has its own event id to filter on.
/// </summary>
internal static partial class CloudLog
{
    // Starting
    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "the database cannot be reached ({Reason}); waiting for it, /ready answers 503 meanwhile")]
    public static partial void DatabaseUnreachable(this ILogger log, string reason);

    /// <summary>
    /// Closes the wait announced by event 1, but at Information: with the minimum level at Warning,
    /// the outage shows and the recovery does not.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "the database is reachable; the server is ready")]
    public static partial void DatabaseReachable(this ILogger log);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "revoked {Count} data-protection keys stored in the clear by an earlier version; sign-ins of the last hour must be made again")]
    public static partial void UnsealedKeysRevoked(this ILogger log, int count);

    // Pruning
    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "pruning failed: {Reason}")]
    public static partial void PruningFailed(this ILogger log, string reason);

    [LoggerMessage(EventId = 11, Level = LogLevel.Information, Message = "pruned {Count} ended sessions")]
    public static partial void Pruned(this ILogger log, int count);

    // Accounts
    [LoggerMessage(EventId = 20, Level = LogLevel.Information, Message = "sign-in code refused: the confirmation came without its form token")]
    public static partial void CodeRefusedWithoutFormToken(this ILogger log);

    /// <summary>
    /// Takes no argument, as there is no player id to give; the name that was typed stays out of
    /// the log.
    /// </summary>
    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "sign-in refused: unknown account")]
    public static partial void SignInRefusedUnknown(this ILogger log);

    /// <summary>
    /// SignInThrottle counts per name and address, so this entry does not mean the account is
    /// locked everywhere.
    /// </summary>
    [LoggerMessage(EventId = 22, Level = LogLevel.Information, Message = "sign-in refused: tries on account {PlayerId} from this address are slowed")]
    public static partial void SignInRefusedSlowed(this ILogger log, string playerId);

    [LoggerMessage(EventId = 23, Level = LogLevel.Information, Message = "sign-in refused: wrong password for account {PlayerId}")]
    public static partial void SignInRefusedWrongPassword(this ILogger log, string playerId);

    [LoggerMessage(EventId = 24, Level = LogLevel.Information, Message = "account {PlayerId} signed in")]
    public static partial void SignedIn(this ILogger log, string playerId);

    [LoggerMessage(EventId = 25, Level = LogLevel.Information, Message = "account {PlayerId} registered")]
    public static partial void Registered(this ILogger log, string playerId);

    /// <summary>
    /// Carries no player id, so it cannot be matched to an event 24 by account.
    /// </summary>
    [LoggerMessage(EventId = 26, Level = LogLevel.Information, Message = "browser signed out")]
    public static partial void BrowserSignedOut(this ILogger log);

    // Game sessions
    [LoggerMessage(EventId = 30, Level = LogLevel.Information, Message = "session {SessionId} started for player {PlayerId}")]
    public static partial void SessionStarted(this ILogger log, Guid sessionId, string playerId);

    /// <summary>
    /// Reports a refusal alone; events 32 and 33 report a session revoked.
    /// </summary>
    [LoggerMessage(EventId = 31, Level = LogLevel.Warning, Message = "session {SessionId}: a refresh secret it never had was refused")]
    public static partial void UnknownRefreshRefused(this ILogger log, Guid sessionId);

    [LoggerMessage(EventId = 32, Level = LogLevel.Warning, Message = "session {SessionId} revoked: the code it came from was used again")]
    public static partial void SessionRevokedCodeReused(this ILogger log, Guid sessionId);

    [LoggerMessage(EventId = 33, Level = LogLevel.Warning, Message = "session {SessionId} revoked: a spent refresh secret was used again")]
    public static partial void SessionRevokedSpentRefresh(this ILogger log, Guid sessionId);

    [LoggerMessage(EventId = 34, Level = LogLevel.Information, Message = "session {SessionId} ended by the game")]
    public static partial void SessionEndedByGame(this ILogger log, Guid sessionId);

    /// <summary>
    /// Gives a total without session ids, unlike event 32, which names the one session it revoked.
    /// </summary>
    [LoggerMessage(EventId = 35, Level = LogLevel.Warning, Message = "{Count} game sessions ended: the code they came from was used again")]
    public static partial void SessionsEndedCodeReused(this ILogger log, int count);
}
