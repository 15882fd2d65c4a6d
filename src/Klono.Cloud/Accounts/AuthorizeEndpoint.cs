using System.Security.Claims;
using System.Text;
using Klono.Cloud.Data;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Klono.Cloud.Accounts;

/// <summary>
/// The authorisation endpoint. A code is only ever given for a person's own act on one of our pages:
/// a player who is not signed in on this browser is sent to the sign-in page, and one who is (by a
/// cookie alone, which any other site can make the browser send) is asked to confirm with
/// "Lanjutkan sebagai NAME", a form under an anti-forgery token. The game trades the code (with its
/// PKCE verifier) for an access token at /connect/token.
/// </summary>
public static class AuthorizeEndpoint
{
    public const string Path = "/connect/authorize";
    private const string ConfirmField = "consent";
    private const string AntiforgeryField = "__RequestVerificationToken";

    public static void MapAuthorize(this IEndpointRouteBuilder app) =>
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Post], Authorize);

    private static async Task<IResult> Authorize(HttpContext context, UserManager<Player> users, IAntiforgery antiforgery, ILogger<Player> log)
    {
        var request = context.GetOpenIddictServerRequest()
            ?? throw new InvalidOperationException("the sign-in request could not be read");
        var parameters = RequestParameters(context);

        // Nobody is there to act: never answer with a code.
        if (request.HasPromptValue(PromptValues.None))
            return Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
            {
                [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.InteractionRequired,
                [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "the player must sign in or confirm in the browser",
            }), [OpenIddictServerAspNetCoreDefaults.AuthenticationScheme]);

        var cookie = await context.AuthenticateAsync(IdentityConstants.ApplicationScheme);
        var player = cookie.Succeeded ? await users.GetUserAsync(cookie.Principal!) : null;
        if (player is null)
            return Results.Challenge(new AuthenticationProperties { RedirectUri = Path + QueryString.Create(parameters) }, [IdentityConstants.ApplicationScheme]);

        bool confirmed = HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType
            && context.Request.Form[ConfirmField] == "yes";
        if (!confirmed) return ConfirmPage(context, antiforgery, player, parameters, submitsItself: false);
        try
        {
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            log.CodeRefusedWithoutFormToken();
            return Page.Html("Masuk", "<p class=\"error\">Formulir ini sudah kedaluwarsa. Mulai lagi dari permainan.</p>", StatusCodes.Status400BadRequest);
        }

        var identity = new ClaimsIdentity(OpenIddictServerAspNetCoreDefaults.AuthenticationScheme, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, player.Id).SetClaim(Claims.Name, player.UserName);
        identity.SetScopes(request.GetScopes().Intersect([CloudOptions.GameScope]));
        identity.SetDestinations(_ => [Destinations.AccessToken]);
        return Results.SignIn(new ClaimsPrincipal(identity), null, OpenIddictServerAspNetCoreDefaults.AuthenticationScheme);
    }

    /// <summary>Whether a sign-in page's return address is this endpoint, which then wants a confirmation form rather than a redirect.</summary>
    public static bool IsAuthorizeUrl(string returnUrl) =>
        returnUrl.StartsWith(Path + "?", StringComparison.Ordinal) || returnUrl == Path;

    /// <summary>
    /// The form that asks this endpoint for the code. Right after the person typed the password (or
    /// registered) it sends itself: that was the act. On a cookie alone it waits for the button.
    /// </summary>
    public static IResult ConfirmPage(HttpContext context, IAntiforgery antiforgery, Player player, string returnUrl) =>
        ConfirmPage(context, antiforgery, player, QueryHelpers.ParseQuery(returnUrl.Contains('?') ? returnUrl[returnUrl.IndexOf('?')..] : ""), submitsItself: true);

    private static IResult ConfirmPage(HttpContext context, IAntiforgery antiforgery, Player player,
        IEnumerable<KeyValuePair<string, StringValues>> parameters, bool submitsItself)
    {
        var tokens = antiforgery.GetAndStoreTokens(context);
        string name = player.UserName ?? "";
        var body = new StringBuilder();
        body.Append(submitsItself ? "<p class=\"ok\">Kamu sudah masuk. Kembali ke permainan…</p>" : "<p>Permainan Klono meminta masuk dengan akunmu.</p>");
        body.Append("<form method=\"post\" action=\"").Append(Path).Append("\">");
        foreach (var (key, values) in parameters)
            foreach (string? value in values)
                body.Append("<input type=\"hidden\" name=\"").Append(Page.E(key)).Append("\" value=\"").Append(Page.E(value)).Append("\">");
        body.Append("<input type=\"hidden\" name=\"").Append(ConfirmField).Append("\" value=\"yes\">")
            .Append("<input type=\"hidden\" name=\"").Append(Page.E(tokens.FormFieldName)).Append("\" value=\"").Append(Page.E(tokens.RequestToken)).Append("\">")
            .Append("<button type=\"submit\">Lanjutkan sebagai ").Append(Page.E(name)).Append("</button></form>");
        string back = Path + QueryString.Create(parameters);
        body.Append("<p class=\"link\"><a href=\"").Append(AccountPages.SignOutPath).Append("?returnUrl=").Append(Page.E(Uri.EscapeDataString(back)))
            .Append("\">Bukan kamu? Ganti akun</a></p>");
        return submitsItself ? Page.SelfSubmitting("Masuk", body.ToString()) : Page.Html("Masuk", body.ToString());
    }

    /// <summary>The request's own parameters, as they came, without this page's form fields.</summary>
    private static List<KeyValuePair<string, StringValues>> RequestParameters(HttpContext context)
    {
        IEnumerable<KeyValuePair<string, StringValues>> all = context.Request.HasFormContentType ? context.Request.Form : context.Request.Query;
        return all.Where(p => p.Key is not (ConfirmField or AntiforgeryField)).ToList();
    }
}
