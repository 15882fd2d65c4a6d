using System.Threading.RateLimiting;
using Klono.Cloud.Accounts;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore;

namespace Klono.Cloud;

/// <summary>
/// Every refusal carries its reason: JSON <c>{"error": …}</c> for the game and scripts, a page for
/// a person on the sign-in pages. Only answers that have no body of their own are filled in.
/// </summary>
public static class ErrorAnswers
{
    public static void UseErrorAnswers(this WebApplication app)
    {
        app.UseStatusCodePages(async context =>
        {
            var http = context.HttpContext;
            int status = http.Response.StatusCode;
            if (ForAPerson(http.Request))
            {
                // The sign-in library's reason (a missing or wrong parameter) is what the game's maker needs to see.
                string detail = http.GetOpenIddictServerResponse()?.ErrorDescription is { Length: > 0 } why ? $"<p>{Page.E(why)}</p>" : "";
                await Page.Html(TitleFor(status), $"<p class=\"error\">{Page.E(TitleFor(status))}.</p>{detail}<p class=\"link\"><a href=\"{AccountPages.SignInPath}\">Kembali ke halaman masuk</a></p>", status)
                    .ExecuteAsync(http);
                return;
            }
            await http.Response.WriteAsJsonAsync(new { error = ReasonFor(status) });
        });
    }

    /// <summary>The rate limiter's refusal: when to come back, taken from the limiter itself.</summary>
    public static ValueTask RateLimited(OnRejectedContext context, CancellationToken ct)
    {
        var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
        context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ValueTask.CompletedTask;
    }

    /// <summary>The sign-in pages are a browser's; the rest of the server is the game's.</summary>
    private static bool ForAPerson(HttpRequest request) =>
        request.Path.StartsWithSegments("/akun") || request.Path.StartsWithSegments("/connect/authorize");

    private static string ReasonFor(int status) => status switch
    {
        400 => "the request cannot be read",
        401 => "no valid session or token",
        403 => "not allowed",
        404 => "no such page",
        405 => "that method is not taken here",
        408 => "the request took too long",
        413 => "the request is too large",
        415 => "that content type is not taken here",
        429 => "too many attempts; try again later",
        503 => "the server cannot answer now; try again later",
        >= 500 => "the server failed; the fault is logged",
        _ => "the request was refused",
    };

    private static string TitleFor(int status) => status switch
    {
        404 => "Halaman tidak ada",
        413 => "Isian terlalu panjang",
        429 => "Terlalu banyak percobaan, coba lagi nanti",
        >= 500 => "Server bermasalah",
        _ => "Permintaan ditolak",
    };
}
