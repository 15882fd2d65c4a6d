using System.Text;
using System.Text.Encodings.Web;

namespace Klono.Cloud.Accounts;

/// <summary>The account pages' frame: one small page in the game's colours, every value HTML-encoded.</summary>
public static class Page
{
    /// <summary>
    /// Null becomes an empty string, so optional fields need no check by the caller. Quotes are
    /// encoded along with angle brackets, so the result also fits inside a double-quoted attribute,
    /// as the forms' value fields need.
    /// </summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    public static IResult Html(string title, string body, int status = StatusCodes.Status200OK) => Html(title, body, status, submitsItself: false);

    /// <summary>
    /// A page whose first form sends itself as soon as it is shown (its button stays for a browser
    /// without scripts); the one script is allowed by a nonce made for this answer alone.
    /// </summary>
    public static IResult SelfSubmitting(string title, string body, int status = StatusCodes.Status200OK) => Html(title, body, status, submitsItself: true);

    private static IResult Html(string title, string body, int status, bool submitsItself)
    {
        string? nonce = submitsItself ? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18)) : null;
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"id\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append(" — Klono</title><style>").Append(Style).Append("</style></head><body>")
            .Append("<main><h1>Klono</h1><h2>").Append(E(title)).Append("</h2>").Append(body).Append("</main>");
        if (nonce is not null) html.Append("<script nonce=\"").Append(nonce).Append("\">document.forms[0].submit();</script>");
        html.Append("</body></html>");
        var content = Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
        return nonce is null ? content : new WithScriptNonce(content, nonce);
    }

    /// <summary>Lets this answer's one inline script run; everything else stays as strict as on every page.</summary>
    private sealed class WithScriptNonce(IResult inner, string nonce) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.ContentSecurityPolicy =
                $"default-src 'self'; script-src 'nonce-{nonce}'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
            return inner.ExecuteAsync(context);
        }
    }

    // Sogan brown, cream and gold, with a parang-like stripe along the frame.
    private const string Style = """
        body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;font-family:sans-serif;
          background:linear-gradient(#F6C98E,#8FC3E8);color:#2B1A0E}
        main{background:#F3E3C3;border:6px solid #6B3E1F;border-radius:14px;padding:24px 32px;width:min(360px,90vw);
          box-shadow:0 0 0 4px #D9A33B,0 8px 24px rgba(43,26,14,.4)}
        h1{margin:0;color:#A8232B;font-size:2.2em;text-align:center}
        h2{margin:.2em 0 1em;text-align:center;color:#1F2A5A}
        label{display:block;margin:.8em 0 .2em;font-weight:bold}
        input{width:100%;box-sizing:border-box;padding:.5em;border:2px solid #6B3E1F;border-radius:6px;font-size:1em}
        button{margin-top:1.2em;width:100%;padding:.6em;font-size:1.1em;font-weight:bold;color:#F3E3C3;background:#A8232B;
          border:3px solid #2B1A0E;border-radius:8px;cursor:pointer}
        .error{background:#A8232B;color:#F3E3C3;padding:.5em;border-radius:6px}
        .ok{background:#4E7A3A;color:#F3E3C3;padding:.5em;border-radius:6px}
        p.link{text-align:center}
        a{color:#1F2A5A}
        """;
}
