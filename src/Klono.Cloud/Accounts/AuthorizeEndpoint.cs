using System.Security.Claims;
using Klono.Cloud.Data;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Klono.Cloud.Accounts;

/// <summary>
/// The authorisation endpoint: a player who is not signed in on this browser is sent to the sign-in
/// page and back; a signed-in player gets a code for the game, which the game trades (with its
/// PKCE verifier) for an access token at /connect/token.
/// </summary>
public static class AuthorizeEndpoint
{
    public static void MapAuthorize(this IEndpointRouteBuilder app) =>
        app.MapMethods("/connect/authorize", [HttpMethods.Get, HttpMethods.Post], Authorize);

    private static async Task<IResult> Authorize(HttpContext context, UserManager<Player> users)
    {
        var request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("the sign-in request could not be read");

        var cookie = await context.AuthenticateAsync(IdentityConstants.ApplicationScheme);
        var player = cookie.Succeeded ? await users.GetUserAsync(cookie.Principal!) : null;
        if (player is null)
        {
            string back = context.Request.PathBase + context.Request.Path + QueryString.Create(
                context.Request.HasFormContentType ? [.. context.Request.Form] : [.. context.Request.Query]);
            return Results.Challenge(new AuthenticationProperties { RedirectUri = back }, [IdentityConstants.ApplicationScheme]);
        }

        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, player.Id).SetClaim(Claims.Name, player.UserName);
        identity.SetScopes(request.GetScopes().Intersect([CloudOptions.GameScope]));
        identity.SetDestinations(_ => [Destinations.AccessToken]);
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }
}
