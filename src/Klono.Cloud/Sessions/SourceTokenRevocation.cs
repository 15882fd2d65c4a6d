using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;
using OpenIddict.Abstractions;
using OpenIddict.EntityFrameworkCore.Models;
using OpenIddict.Server;
using static OpenIddict.Server.OpenIddictServerEvents;

namespace Klono.Cloud.Sessions;

/// <summary>
/// A code used twice makes the sign-in server revoke every token issued from it; the game sessions
/// made from those tokens end with them. At once, when the token endpoint refuses the reuse; and as
/// a backstop at the session's next refresh or record call, and before the pruner forgets the tokens.
/// </summary>
public static class SourceTokenRevocation
{
    private const string CodeAuthorization = "klono:code-authorization";

    /// <summary>Whether the access token this session was made from has been revoked.</summary>
    public static IQueryable<bool> RevokedSource(CloudDb db, Guid sessionId) =>
        db.Sessions.Where(s => s.Id == sessionId).Select(s => s.SourceTokenId != null
            && db.Set<OpenIddictEntityFrameworkCoreToken>().Any(t => t.Id == s.SourceTokenId && t.Status == OpenIddictConstants.Statuses.Revoked));

    /// <summary>Ends the sessions whose access token was revoked (of one authorization, or of any).</summary>
    public static Task<int> EndSessionsAsync(CloudDb db, DateTimeOffset now, string? authorizationId, CancellationToken ct) =>
        db.Sessions.Where(s => s.RevokedAt == null && s.SourceTokenId != null
                && db.Set<OpenIddictEntityFrameworkCoreToken>().Any(t => t.Id == s.SourceTokenId && t.Status == OpenIddictConstants.Statuses.Revoked
                    && (authorizationId == null || t.Authorization!.Id == authorizationId)))
            .ExecuteUpdateAsync(u => u.SetProperty(s => s.RevokedAt, now), ct);

    public static OpenIddictServerBuilder EndSessionsOnCodeReuse(this OpenIddictServerBuilder server) => server
        .AddEventHandler<ValidateTokenContext>(b => b.UseInlineHandler(NoteCodeAuthorization)
            .SetOrder(OpenIddictServerHandlers.Protection.ValidateTokenEntry.Descriptor.Order - 1)
            .SetType(OpenIddictServerHandlerType.Custom))
        .AddEventHandler<ApplyTokenResponseContext>(b => b.UseScopedHandler<EndSessionsOfRefusedCode>()
            .SetType(OpenIddictServerHandlerType.Custom));

    /// <summary>Before the library decides on the code: which authorization it belongs to.</summary>
    private static ValueTask NoteCodeAuthorization(ValidateTokenContext context)
    {
        if (context.Principal?.GetTokenType() == OpenIddictConstants.TokenTypeIdentifiers.Private.AuthorizationCode
            && (context.AuthorizationId ?? context.Principal.GetAuthorizationId()) is string authorization)
            context.Transaction.Properties[CodeAuthorization] = authorization;
        return ValueTask.CompletedTask;
    }

    /// <summary>A refused code: if the refusal revoked its tokens (a reuse), their sessions end now.</summary>
    public sealed class EndSessionsOfRefusedCode(CloudDb db, TimeProvider clock, ILogger<EndSessionsOfRefusedCode> log)
        : IOpenIddictServerHandler<ApplyTokenResponseContext>
    {
        public async ValueTask HandleAsync(ApplyTokenResponseContext context)
        {
            if (string.IsNullOrEmpty(context.Response.Error)
                || !context.Transaction.Properties.TryGetValue(CodeAuthorization, out var noted) || noted is not string authorization)
                return;
            int ended = await EndSessionsAsync(db, clock.GetUtcNow(), authorization, context.CancellationToken);
            if (ended > 0) log.SessionsEndedCodeReused(ended);
        }
    }
}
