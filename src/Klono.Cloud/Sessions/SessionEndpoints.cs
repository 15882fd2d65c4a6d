using System.Security.Claims;
using System.Text.Json;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;

namespace Klono.Cloud.Sessions;

/// <summary>
/// Game sessions: made from an account access token, resumed with a refresh secret that changes at
/// every use (any earlier secret of the session, used again, ends it; one never issued ends nothing), ended by the game's sign-out. The player's name is asked for here too.
/// </summary>
public static class SessionEndpoints
{
    /// <summary>
    /// Session holds the refresh secret, Access the access secret, and ExpiresIn the seconds the
    /// access secret lasts.
    /// </summary>
    public sealed record SessionAnswer(string Session, string Access, int ExpiresIn);
    public sealed record RefreshRequest(string? Session);
    public sealed record NameAnswer(string Name);

    /// <summary>
    /// The web defaults match property names without regard to case, so "session" in the body fills
    /// Session; the plain defaults would leave it null.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void MapSessions(this IEndpointRouteBuilder app)
    {
        // The scheme is named because this call brings an account access token, not a session
        // secret.
        app.MapPost("/v1/session", Create)
            .RequireAuthorization(p => p.AddAuthenticationSchemes(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme)
                .RequireAuthenticatedUser().RequireClaim(OpenIddictConstants.Claims.Private.Scope, CloudOptions.GameScope));
        // Needs no authorization: the access secret may have run out by now, and the refresh
        // secret in the body is the proof.
        app.MapPost("/v1/session/refresh", Refresh);
        app.MapDelete("/v1/session", SignOut).RequireAuthorization(CloudServer.SessionPolicy);
        app.MapGet("/v1/player", PlayerName).RequireAuthorization(CloudServer.SessionPolicy);
    }

    private static async Task<IResult> Create(ClaimsPrincipal user, CloudDb db, UserManager<Player> users,
        IOptions<CloudOptions> options, TimeProvider clock, ILogger<GameSession> log)
    {
        string? playerId = user.FindFirstValue(OpenIddictConstants.Claims.Subject);
        if (playerId is null || await users.FindByIdAsync(playerId) is null) return Results.Unauthorized();

        var now = clock.GetUtcNow();
        var id = Guid.NewGuid();
        var refresh = SessionTokens.NewRefresh(id);
        var secrets = NewSecrets(refresh.Token, id, now, options.Value);
        var session = new GameSession
        {
            Id = id, PlayerId = playerId, CreatedAt = now, ExpiresAt = now.AddDays(options.Value.SessionDays), Stamp = Guid.NewGuid(),
            RefreshHash = refresh.Hash, FamilyHash = refresh.FamilyHash, AccessHash = secrets.AccessHash, AccessExpiresAt = secrets.AccessExpiresAt,
            // A reuse of the code this token came from revokes the token, and so ends the session.
            SourceTokenId = user.FindFirstValue(OpenIddictConstants.Claims.Private.TokenId),
        };
        db.Sessions.Add(session);
        await db.SaveChangesAsync();
        log.SessionStarted(session.Id, playerId);
        return Results.Ok(secrets.Answer);
    }

    private static async Task<IResult> Refresh(HttpRequest http, CloudDb db, IOptions<CloudOptions> options,
        TimeProvider clock, ILogger<GameSession> log)
    {
        var (readable, request) = await ReadRefreshRequestAsync(http);
        if (!readable) return Results.BadRequest(new { error = "the body must be a JSON object with the session" });
        if (!SessionTokens.TryParseRefresh(request?.Session, out var presented)) return Results.Unauthorized();
        var id = presented.SessionId;
        var session = await db.Sessions.AsNoTracking().FirstOrDefaultAsync(s => s.Id == id);
        var now = clock.GetUtcNow();
        if (session is null || session.RevokedAt is not null || session.ExpiresAt <= now) return Results.Unauthorized();

        var standing = Judge(session, presented);
        if (standing == SecretStanding.Unknown)
        {
            log.UnknownRefreshRefused(id);
            return Results.Unauthorized();
        }

        if (standing == SecretStanding.Current && await SourceTokenRevocation.RevokedSource(db, id).FirstOrDefaultAsync())
        {
            await SessionEnd.EndAsync(db, id, now);
            log.SessionRevokedCodeReused(id);
            return Results.Unauthorized();
        }

        var fresh = SessionTokens.NewRefresh(id, presented.Family);
        var secrets = NewSecrets(fresh.Token, id, now, options.Value);
        if (standing == SecretStanding.Current && await RotateAsync(db, presented, fresh, secrets)) return Results.Ok(secrets.Answer);

        // A secret of this session that is not its current one: spent at some earlier rotation, or
        // spent a moment ago by the other of two simultaneous uses. Someone holds a copy, so the
        // session ends for every holder.
        await SessionEnd.EndAsync(db, id, now);
        log.SessionRevokedSpentRefresh(id);
        return Results.Unauthorized();
    }

    /// <summary>
    /// Read here rather than bound: the binder throws on a charset it does not know, which is the
    /// sender's fault. The body is UTF-8 JSON whatever the header says, as the record's is.
    /// </summary>
    private static async Task<(bool Readable, RefreshRequest? Request)> ReadRefreshRequestAsync(HttpRequest http)
    {
        try
        {
            return (true, await JsonSerializer.DeserializeAsync<RefreshRequest>(http.Body, Json, http.HttpContext.RequestAborted));
        }
        catch (JsonException)
        {
            return (false, null);
        }
    }

    private enum SecretStanding { Unknown, Current, Spent }

    /// <summary>
    /// Of this session's secrets only its holders know the family part; a secret without it was
    /// made up (by a reader of the log, where ids appear) and ends nothing. Secrets of earlier
    /// versions have no family: of those only the current one and the one before are known.
    /// </summary>
    private static SecretStanding Judge(GameSession session, SessionTokens.RefreshSecret presented)
    {
        bool inFamily = session.FamilyHash is not null && SessionTokens.Matches(session.FamilyHash, presented.FamilyHash);
        bool earlier = presented.FamilyHash is null;
        if ((inFamily || (earlier && session.FamilyHash is null)) && SessionTokens.Matches(session.RefreshHash, presented.Hash))
            return SecretStanding.Current;
        return inFamily || (earlier && SessionTokens.Matches(session.PreviousRefreshHash, presented.Hash))
            ? SecretStanding.Spent : SecretStanding.Unknown;
    }

    /// <summary>
    /// Compare and set in one statement: of two uses of one secret, only one finds it still current.
    /// A session of an earlier version moves into a family of its own here.
    /// </summary>
    private static async Task<bool> RotateAsync(CloudDb db, SessionTokens.RefreshSecret presented,
        (string Token, byte[] Hash, byte[] FamilyHash) fresh, Secrets secrets)
    {
        var id = presented.SessionId;
        var hash = presented.Hash;
        int won = await db.Sessions.Where(s => s.Id == id && s.RefreshHash == hash && s.RevokedAt == null)
            .ExecuteUpdateAsync(u => u
                .SetProperty(s => s.PreviousRefreshHash, hash)
                .SetProperty(s => s.RefreshHash, fresh.Hash)
                .SetProperty(s => s.FamilyHash, fresh.FamilyHash)
                .SetProperty(s => s.AccessHash, secrets.AccessHash)
                .SetProperty(s => s.AccessExpiresAt, secrets.AccessExpiresAt)
                .SetProperty(s => s.Stamp, Guid.NewGuid()));
        return won == 1;
    }

    private static async Task<IResult> SignOut(ClaimsPrincipal user, CloudDb db, TimeProvider clock, ILogger<GameSession> log)
    {
        if (!Guid.TryParseExact(user.FindFirstValue(SessionAuthentication.SessionIdClaim), "N", out var id)) return Results.Unauthorized();
        await SessionEnd.EndAsync(db, id, clock.GetUtcNow());
        log.SessionEndedByGame(id);
        return Results.NoContent();
    }

    private static async Task<IResult> PlayerName(ClaimsPrincipal user, bool? generate, UserManager<Player> users, CloudDb db)
    {
        var player = await users.FindByIdAsync(user.FindFirstValue(ClaimTypes.NameIdentifier)!);
        if (player is null) return Results.Unauthorized();
        if (string.IsNullOrEmpty(player.PlayerName) && generate == true)
            player.PlayerName = await PlayerNameClaim.NameOrOfferAsync(db, player.Id, PlayerNames.Generate());
        return Results.Ok(new NameAnswer(player.PlayerName ?? ""));
    }

    private sealed record Secrets(SessionAnswer Answer, byte[] AccessHash, DateTimeOffset AccessExpiresAt);

    private static Secrets NewSecrets(string refresh, Guid sessionId, DateTimeOffset now, CloudOptions options)
    {
        var (access, accessHash) = SessionTokens.New(SessionTokens.AccessKind, sessionId);
        return new Secrets(new SessionAnswer(refresh, access, options.AccessTokenMinutes * 60), accessHash, now.AddMinutes(options.AccessTokenMinutes));
    }
}
