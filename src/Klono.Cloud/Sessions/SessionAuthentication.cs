using System.Security.Claims;
using System.Text.Encodings.Web;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.Authentication;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.EntityFrameworkCore.Models;

namespace Klono.Cloud.Sessions;

/// <summary>
/// Authenticates record calls by the game session's access secret ("Authorization: Bearer a.…"),
/// looked up in the database each time so a revoked session stops at once on every instance.
/// </summary>
public sealed class SessionAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger,
    UrlEncoder encoder, CloudDb db, TimeProvider clock) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "GameSession";
    public const string SessionIdClaim = "klono_session";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return AuthenticateResult.NoResult();
        if (!SessionTokens.TryParse(header["Bearer ".Length..].Trim(), SessionTokens.AccessKind, out var id, out var hash))
            return AuthenticateResult.Fail("not a session token");

        // With a look at the token the session was made from, in the same statement: a reuse of its code revoked it.
        var found = await db.Sessions.AsNoTracking().Where(s => s.Id == id)
            .Select(s => new
            {
                Session = s,
                SourceRevoked = s.SourceTokenId != null && db.Set<OpenIddictEntityFrameworkCoreToken>()
                    .Any(t => t.Id == s.SourceTokenId && t.Status == OpenIddictConstants.Statuses.Revoked),
            })
            .FirstOrDefaultAsync(Context.RequestAborted);
        var session = found?.Session;
        var now = clock.GetUtcNow();
        if (session is null || session.RevokedAt is not null || session.AccessExpiresAt <= now || session.ExpiresAt <= now
            || !SessionTokens.Matches(session.AccessHash, hash))
            return AuthenticateResult.Fail("session not valid");
        if (found!.SourceRevoked)
        {
            await SessionEnd.EndAsync(db, id, now, Context.RequestAborted);
            Logger.SessionRevokedCodeReused(id);
            return AuthenticateResult.Fail("session not valid");
        }

        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, session.PlayerId), new Claim(SessionIdClaim, session.Id.ToString("N"))], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }
}
