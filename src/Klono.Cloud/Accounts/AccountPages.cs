/*
 * Serves the sign-in and registration forms and handles their posts. A GET draws an empty form; a
 * POST first passes RejectForgery, then reads the fields, and any refusal after that redraws the
 * same form with a message, an error status and the typed names, but not the password. Success
 * leaves Identity's cookie in the browser and sends the player on to returnUrl, or shows a short
 * note if there is none. That returnUrl travels through the hidden field and the link between the
 * two pages, and passes LocalOrNull at each step.
 */
using System.Text;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Identity;

namespace Klono.Cloud.Accounts;

/// <summary>
/// Registration and sign-in in the browser. Every form carries an anti-forgery token; passwords are
/// checked by Identity's hasher, and repeated wrong passwords lock the account for a while.
/// </summary>
public static class AccountPages
{
    /// <summary>
    /// Used as route, form action and link alike, so those move together when a value changes. The
    /// cloud benchmark spells the same paths out and must be changed with them.
    /// </summary>
    public const string SignInPath = "/akun/masuk";
    public const string RegisterPath = "/akun/daftar";

    public static void MapAccountPages(this IEndpointRouteBuilder app)
    {
        // returnUrl is nullable, so a request without it in the query is still accepted.
        app.MapGet(SignInPath, (HttpContext c, IAntiforgery af, string? returnUrl) => SignInPage(c, af, returnUrl, null, null));
        app.MapPost(SignInPath, SignIn);
        app.MapGet(RegisterPath, (HttpContext c, IAntiforgery af, string? returnUrl) => RegisterPage(c, af, returnUrl, null, null, null));
        app.MapPost(RegisterPath, Register);
    }

    /// <summary>
    /// Answers 401 for an unknown account or a wrong password, 429 for a locked account, and
    /// otherwise a redirect or a note.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext context, IAntiforgery antiforgery, SignInManager<Player> signIn,
        UserManager<Player> users, ILogger<Player> log)
    {
        // Must come before the form is read: it also establishes that the request has a form body
        // at all.
        if (await RejectForgery(context, antiforgery) is { } refused) return refused;
        var form = context.Request.Form;
        // Only the name is trimmed; spaces in a password are part of it. A missing field reads as
        // an empty string.
        string name = form["name"].ToString().Trim(), password = form["password"].ToString();
        // "/connect/authorize?x=1" is kept, while "//elsewhere/x" and "/\elsewhere" become null,
        // since browsers read those as another host. A refused address isn't an error: the player
        // just ends on the note page.
        string? returnUrl = LocalOrNull(form["returnUrl"]);

        var player = name.Length > 0 ? await users.FindByNameAsync(name) : null;
        if (player is null)
        {
            // Spend the time a real check would, so a missing account can't be told from a wrong password.
            users.PasswordHasher.HashPassword(new Player(), password);
            log.LogInformation("sign-in refused: unknown account");
            // Same words and status as for a wrong password below; change the two together, or the
            // answer reveals which accounts exist.
            return SignInPage(context, antiforgery, returnUrl, name, "Nama akun atau kata sandi salah.", StatusCodes.Status401Unauthorized);
        }
        // isPersistent: false gives a cookie for the browser session only; lockoutOnFailure makes
        // a wrong password count towards the lock.
        var result = await signIn.PasswordSignInAsync(player, password, isPersistent: false, lockoutOnFailure: true);
        // Tested before Succeeded, because a locked result is unsuccessful too and would otherwise
        // be shown as a wrong password.
        if (result.IsLockedOut)
        {
            log.LogWarning("sign-in refused: account {PlayerId} is locked", player.Id);
            return SignInPage(context, antiforgery, returnUrl, name,
                "Akun ini dikunci sementara karena terlalu banyak percobaan yang salah. Coba lagi beberapa menit lagi.", StatusCodes.Status429TooManyRequests);
        }
        if (!result.Succeeded)
        {
            log.LogInformation("sign-in refused: wrong password for account {PlayerId}", player.Id);
            return SignInPage(context, antiforgery, returnUrl, name, "Nama akun atau kata sandi salah.", StatusCodes.Status401Unauthorized);
        }
        log.LogInformation("account {PlayerId} signed in", player.Id);
        return returnUrl is null ? Page.Html("Masuk", "<p class=\"ok\">Kamu sudah masuk. Kembali ke permainan.</p>") : Results.LocalRedirect(returnUrl);
    }

    /// <summary>
    /// Checks the input, creates the account, then signs the player in. Identity does the checks on
    /// the password itself and on whether the name is taken.
    /// </summary>
    private static async Task<IResult> Register(HttpContext context, IAntiforgery antiforgery, UserManager<Player> users,
        SignInManager<Player> signIn, ILogger<Player> log)
    {
        if (await RejectForgery(context, antiforgery) is { } refused) return refused;
        var form = context.Request.Form;
        string name = form["name"].ToString().Trim(), playerName = form["playerName"].ToString().Trim();
        string password = form["password"].ToString(), confirm = form["confirm"].ToString();
        string? returnUrl = LocalOrNull(form["returnUrl"]);

        string? error = null;
        // The first rule broken decides the message. "budi_01" passes; "bu" is too short and "budi
        // santoso" has a space. The player name is checked only when one was given.
        if (name.Length is < 3 or > 32 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            error = "Nama akun 3 sampai 32 huruf, angka, titik, garis bawah atau tanda hubung.";
        else if (playerName.Length > 0 && !PlayerNames.IsValid(playerName))
            error = "Nama pemain 3 sampai 40 huruf, angka, spasi, garis bawah atau tanda hubung.";
        else if (password != confirm)
            error = "Kedua kata sandi tidak sama.";
        if (error is not null) return RegisterPage(context, antiforgery, returnUrl, name, playerName, error, StatusCodes.Status400BadRequest);

        // An empty player name is stored as null, so "none chosen" has a single form.
        var player = new Player { UserName = name, PlayerName = playerName.Length > 0 ? playerName : null };
        var created = await users.CreateAsync(player, password);
        if (!created.Succeeded)
        {
            // Identity's error code equals the name of the describer's method, which is why nameof
            // can be compared with it.
            error = created.Errors.Any(e => e.Code is nameof(IdentityErrorDescriber.DuplicateUserName))
                ? "Nama akun itu sudah dipakai. Pilih nama lain."
                : "Kata sandi minimal 8 karakter.";
            return RegisterPage(context, antiforgery, returnUrl, name, playerName, error, StatusCodes.Status400BadRequest);
        }
        log.LogInformation("account {PlayerId} registered", player.Id);
        // The new account is signed in at once, so a player who came from the authorisation
        // endpoint goes back to it without typing the password again.
        await signIn.SignInAsync(player, isPersistent: false);
        return returnUrl is null ? Page.Html("Daftar", "<p class=\"ok\">Akunmu sudah dibuat. Masuk dari permainan dengan akun ini.</p>") : Results.LocalRedirect(returnUrl);
    }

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

    /// <summary>Only paths on this server: an address elsewhere would make the page an open redirect.</summary>
    private static string? LocalOrNull(string? url) =>
        !string.IsNullOrEmpty(url) && url[0] == '/' && (url.Length == 1 || (url[1] != '/' && url[1] != '\\')) ? url : null;
}
