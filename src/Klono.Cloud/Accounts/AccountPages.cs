using System.Text;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace Klono.Cloud.Accounts;

/// <summary>
/// Registration, sign-in and sign-out in the browser. Every form carries an anti-forgery token;
/// passwords are checked by Identity's hasher, and repeated wrong passwords from one address slow
/// that address down on that name (<see cref="SignInThrottle"/>), never the account for everyone.
/// </summary>
public static class AccountPages
{
    public const string SignInPath = "/akun/masuk";
    public const string RegisterPath = "/akun/daftar";
    /// <summary>The browser's sign-out, which the game opens when the player presses "Keluar".</summary>
    public const string SignOutPath = "/akun/keluar";

    private const string WrongPassword = "Nama akun atau kata sandi salah.";

    public static void MapAccountPages(this IEndpointRouteBuilder app)
    {
        app.MapGet(SignInPath, (HttpContext c, IAntiforgery af, IOptions<CloudOptions> o, string? returnUrl) =>
            Refused(c, o.Value, returnUrl) ?? SignInPage(c, af, returnUrl, null, null));
        app.MapPost(SignInPath, SignIn);
        app.MapGet(RegisterPath, (HttpContext c, IAntiforgery af, IOptions<CloudOptions> o, string? returnUrl) =>
            Refused(c, o.Value, returnUrl) ?? RegisterPage(c, af, returnUrl, null, null, null));
        app.MapPost(RegisterPath, Register);
        app.MapGet(SignOutPath, SignOutPage);
        app.MapPost(SignOutPath, SignOut);
    }

    private static async Task<IResult> SignIn(HttpContext context, IAntiforgery antiforgery, SignInManager<Player> signIn,
        UserManager<Player> users, SignInThrottle throttle, IOptions<CloudOptions> options, ILogger<Player> log)
    {
        if (ProxyTrust.RefusePlainHttp(context, options.Value) is { } insecure) return insecure;
        if (await RejectForgery(context, antiforgery) is { } refused) return refused;
        var form = context.Request.Form;
        string name = form["name"].ToString().Trim(), password = form["password"].ToString();
        if (RefusedReturnUrl(form["returnUrl"]) is { } badReturn) return badReturn;
        string? returnUrl = LocalOrNull(form["returnUrl"]);

        var from = context.Connection.RemoteIpAddress;
        var player = name.Length > 0 ? await users.FindByNameAsync(name) : null;
        // Unknown names are slowed like known ones, so the wait tells nothing about who has an account.
        bool mayTry = await throttle.TryBeginAsync(name, from, context.RequestAborted);
        if (player is null || !mayTry || !await users.CheckPasswordAsync(player, password))
        {
            // Spend the time a real check would, so neither a missing account nor a wait can be told from a wrong password.
            if (player is null || !mayTry) users.PasswordHasher.HashPassword(new Player(), password);
            if (player is null) log.SignInRefusedUnknown();
            else if (!mayTry) log.SignInRefusedSlowed(player.Id);
            else log.SignInRefusedWrongPassword(player.Id);
            return SignInPage(context, antiforgery, returnUrl, name, WrongPassword, StatusCodes.Status401Unauthorized);
        }
        await throttle.SucceededAsync(name, from, context.RequestAborted);
        await signIn.SignInAsync(player, isPersistent: false);
        log.SignedIn(player.Id);
        return await Signed(context, antiforgery, signIn, player, returnUrl, "<p class=\"ok\">Kamu sudah masuk. Kembali ke permainan.</p>", "Masuk");
    }

    private static async Task<IResult> Register(HttpContext context, IAntiforgery antiforgery, UserManager<Player> users,
        SignInManager<Player> signIn, IOptions<CloudOptions> options, ILogger<Player> log)
    {
        if (ProxyTrust.RefusePlainHttp(context, options.Value) is { } insecure) return insecure;
        if (await RejectForgery(context, antiforgery) is { } refused) return refused;
        var form = context.Request.Form;
        string name = form["name"].ToString().Trim(), playerName = form["playerName"].ToString().Trim();
        string password = form["password"].ToString(), confirm = form["confirm"].ToString();
        if (RefusedReturnUrl(form["returnUrl"]) is { } badReturn) return badReturn;
        string? returnUrl = LocalOrNull(form["returnUrl"]);

        string? error = null;
        if (name.Length is < 3 or > 32 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            error = "Nama akun 3 sampai 32 huruf, angka, titik, garis bawah atau tanda hubung.";
        else if (playerName.Length > 0 && !PlayerNames.IsValid(playerName))
            error = "Nama pemain 3 sampai 40 huruf, angka, spasi, garis bawah atau tanda hubung.";
        else if (password != confirm)
            error = "Kedua kata sandi tidak sama.";
        if (error is not null) return RegisterPage(context, antiforgery, returnUrl, name, playerName, error, StatusCodes.Status400BadRequest);

        var player = new Player { UserName = name, PlayerName = playerName.Length > 0 ? playerName : null };
        var created = await users.CreateAsync(player, password);
        if (!created.Succeeded)
        {
            error = created.Errors.Any(e => e.Code is nameof(IdentityErrorDescriber.DuplicateUserName))
                ? "Nama akun itu sudah dipakai. Pilih nama lain."
                : "Kata sandi minimal 8 karakter.";
            return RegisterPage(context, antiforgery, returnUrl, name, playerName, error, StatusCodes.Status400BadRequest);
        }
        log.Registered(player.Id);
        await signIn.SignInAsync(player, isPersistent: false);
        return await Signed(context, antiforgery, signIn, player, returnUrl, "<p class=\"ok\">Akunmu sudah dibuat. Masuk dari permainan dengan akun ini.</p>", "Daftar");
    }

    /// <summary>
    /// After the person's own sign-in: on to where they came from. A game's sign-in goes on to its
    /// code by a form that sends itself, so the code still comes from a request under a form token.
    /// </summary>
    private static async Task<IResult> Signed(HttpContext context, IAntiforgery antiforgery, SignInManager<Player> signIn, Player player,
        string? returnUrl, string done, string title)
    {
        if (returnUrl is null) return Page.Html(title, done);
        if (!AuthorizeEndpoint.IsAuthorizeUrl(returnUrl)) return Results.LocalRedirect(returnUrl);
        // The form token must be made for the player this request has just signed in.
        context.User = await signIn.CreateUserPrincipalAsync(player);
        return AuthorizeEndpoint.ConfirmPage(context, antiforgery, player, returnUrl);
    }

    /// <summary>
    /// Ends the browser's sign-in: a form under an anti-forgery token that a small script sends at
    /// once (its button is there for a browser without scripts). Nobody signed in: done already.
    /// </summary>
    private static async Task<IResult> SignOutPage(HttpContext context, IAntiforgery antiforgery, IOptions<CloudOptions> options, string? returnUrl)
    {
        if (Refused(context, options.Value, returnUrl) is { } refused) return refused;
        if (context.User.Identity?.IsAuthenticated != true) return await SignedOut(context, LocalOrNull(returnUrl));
        var body = new StringBuilder();
        body.Append("<p>Keluar dari akun di peramban ini…</p>")
            .Append("<form method=\"post\" action=\"").Append(SignOutPath).Append("\">")
            .Append(Hidden(context, antiforgery, returnUrl))
            .Append("<button type=\"submit\">Keluar</button></form>");
        return Page.SelfSubmitting("Keluar", body.ToString());
    }

    private static async Task<IResult> SignOut(HttpContext context, IAntiforgery antiforgery, IOptions<CloudOptions> options, ILogger<Player> log)
    {
        if (ProxyTrust.RefusePlainHttp(context, options.Value) is { } insecure) return insecure;
        string? raw = context.Request.HasFormContentType ? context.Request.Form["returnUrl"].ToString() : null;
        if (RefusedReturnUrl(raw) is { } badReturn) return badReturn;
        // A sign-in that has lapsed since the page was shown no longer matches its token; it is over anyway.
        if (context.User.Identity?.IsAuthenticated == true && await RejectForgery(context, antiforgery) is { } forged) return forged;
        log.BrowserSignedOut();
        return await SignedOut(context, LocalOrNull(raw));
    }

    private static async Task<IResult> SignedOut(HttpContext context, string? returnUrl)
    {
        await context.SignOutAsync(IdentityConstants.ApplicationScheme);
        return returnUrl is null ? Page.Html("Keluar", "<p class=\"ok\">Kamu sudah keluar.</p>") : Results.LocalRedirect(returnUrl);
    }

    /// <summary>A page refused before it is shown: plain http where it is not allowed, or a return address that is not ours.</summary>
    private static IResult? Refused(HttpContext context, CloudOptions options, string? returnUrl) =>
        ProxyTrust.RefusePlainHttp(context, options) ?? RefusedReturnUrl(returnUrl);

    /// <summary>A return address that was given but is not a plain path on this server is the sender's mistake, never followed.</summary>
    private static IResult? RefusedReturnUrl(string? returnUrl) =>
        string.IsNullOrEmpty(returnUrl) || LocalOrNull(returnUrl) is not null ? null
            : Page.Html("Masuk", "<p class=\"error\">Alamat kembali ini tidak bisa dipakai. Mulai lagi dari permainan.</p>", StatusCodes.Status400BadRequest);

    /// <summary>
    /// Draws the form for both the first visit and a refused attempt. Name and error may be null;
    /// values from the request are encoded before they enter the markup, as Page.Html inserts the
    /// body unchanged.
    /// </summary>
    private static IResult SignInPage(HttpContext context, IAntiforgery antiforgery, string? returnUrl, string? name, string? error,
        int status = StatusCodes.Status200OK)
    {
        var body = new StringBuilder();
        if (error is not null) body.Append("<p class=\"error\" role=\"alert\">").Append(Page.E(error)).Append("</p>");
        body.Append("<form method=\"post\" action=\"").Append(SignInPath).Append("\">")
            .Append(Hidden(context, antiforgery, returnUrl))
            .Append("<label for=\"name\">Nama akun</label><input id=\"name\" name=\"name\" autocomplete=\"username\" required value=\"").Append(Page.E(name)).Append("\">")
            .Append("<label for=\"password\">Kata sandi</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"current-password\" required>")
            .Append("<button type=\"submit\">Masuk</button></form>")
            .Append("<p class=\"link\">Belum punya akun? <a href=\"").Append(RegisterPath).Append(Query(returnUrl)).Append("\">Daftar</a></p>");
        return Page.Html("Masuk", body.ToString(), status);
    }

    /// <summary>
    /// Like SignInPage, with the player name kept as well. Both password fields come back empty
    /// after an error and must be typed again.
    /// </summary>
    private static IResult RegisterPage(HttpContext context, IAntiforgery antiforgery, string? returnUrl, string? name, string? playerName,
        string? error, int status = StatusCodes.Status200OK)
    {
        var body = new StringBuilder();
        if (error is not null) body.Append("<p class=\"error\" role=\"alert\">").Append(Page.E(error)).Append("</p>");
        body.Append("<form method=\"post\" action=\"").Append(RegisterPath).Append("\">")
            .Append(Hidden(context, antiforgery, returnUrl))
            .Append("<label for=\"name\">Nama akun</label><input id=\"name\" name=\"name\" autocomplete=\"username\" required value=\"").Append(Page.E(name)).Append("\">")
            .Append("<label for=\"playerName\">Nama pemain (boleh kosong)</label><input id=\"playerName\" name=\"playerName\" value=\"").Append(Page.E(playerName)).Append("\">")
            .Append("<label for=\"password\">Kata sandi (minimal 8 karakter)</label><input id=\"password\" name=\"password\" type=\"password\" autocomplete=\"new-password\" required>")
            .Append("<label for=\"confirm\">Ulangi kata sandi</label><input id=\"confirm\" name=\"confirm\" type=\"password\" autocomplete=\"new-password\" required>")
            .Append("<button type=\"submit\">Daftar</button></form>")
            .Append("<p class=\"link\">Sudah punya akun? <a href=\"").Append(SignInPath).Append(Query(returnUrl)).Append("\">Masuk</a></p>");
        return Page.Html("Daftar", body.ToString(), status);
    }

    /// <summary>
    /// The hidden fields both forms need: the anti-forgery token and, if it is a local path, the
    /// return address.
    /// </summary>
    private static string Hidden(HttpContext context, IAntiforgery antiforgery, string? returnUrl)
    {
        // Also sets the matching cookie on the response, so it has to run before any of the
        // response is sent. The token in the form is valid only together with that cookie.
        var tokens = antiforgery.GetAndStoreTokens(context);
        var html = $"<input type=\"hidden\" name=\"{Page.E(tokens.FormFieldName)}\" value=\"{Page.E(tokens.RequestToken)}\">";
        if (LocalOrNull(returnUrl) is { } back) html += $"<input type=\"hidden\" name=\"returnUrl\" value=\"{Page.E(back)}\">";
        return html;
    }

    /// <summary>
    /// Escaping keeps the return address's own "?" and "&amp;" inside one parameter:
    /// "/a?b=1&amp;c=2" becomes "?returnUrl=%2Fa%3Fb%3D1%26c%3D2". The result has no characters
    /// special to HTML, so it goes into the href as it is.
    /// </summary>
    private static string Query(string? returnUrl) => LocalOrNull(returnUrl) is { } back ? "?returnUrl=" + Uri.EscapeDataString(back) : "";

    /// <summary>
    /// Null means the request may go on; otherwise the result is a finished 400 page that the
    /// caller must return at once.
    /// </summary>
    private static async Task<IResult?> RejectForgery(HttpContext context, IAntiforgery antiforgery)
    {
        // The anti-forgery token may come in a header, but the fields only ever come in a form.
        if (!context.Request.HasFormContentType)
            return Page.Html("Masuk", "<p class=\"error\">Formulir ini tidak bisa dibaca. Muat ulang halaman dan coba lagi.</p>", StatusCodes.Status400BadRequest);
        try
        {
            // Reports a missing or mismatched token by throwing, which is turned into a page
            // asking the player to reload for a fresh one.
            await antiforgery.ValidateRequestAsync(context);
            return null;
        }
        catch (AntiforgeryValidationException)
        {
            return Page.Html("Masuk", "<p class=\"error\">Formulir ini sudah kedaluwarsa. Muat ulang halaman dan coba lagi.</p>", StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>
    /// Only paths on this server: an address elsewhere would make the page an open redirect, and a
    /// control character (a TAB, a line break) cannot go into a Location header at all.
    /// </summary>
    private static string? LocalOrNull(string? url) =>
        !string.IsNullOrEmpty(url) && url[0] == '/' && (url.Length == 1 || (url[1] != '/' && url[1] != '\\')) && !url.Any(char.IsControl) ? url : null;
}
