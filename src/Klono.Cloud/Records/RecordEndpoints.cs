/*
 * Serves a player's record over HTTP, with both routes behind the session policy. Each handler
 * checks the shape of the request and its keys against RecordRules before RecordStore touches the
 * database. The player is taken from the authenticated principal and not from the request, so a
 * caller names keys but never an account.
 */
using System.Security.Claims;
using System.Text.Json;

namespace Klono.Cloud;

/// <summary>
/// The cloud record on the wire. GET /v1/record?keys=coin,PecutItem answers the keys the player
/// holds, each value as text; PUT /v1/record takes a JSON object of key to 32-bit integer.
/// </summary>
public static class RecordEndpoints
{
    public static void MapRecords(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/record", Read).RequireAuthorization(CloudServer.SessionPolicy);
        app.MapPut("/v1/record", Write).RequireAuthorization(CloudServer.SessionPolicy);
    }

    private static async Task<IResult> Read(ClaimsPrincipal user, string? keys, RecordStore store, CancellationToken ct)
    {
        // Empty entries are dropped: "a,,b" asks for two keys, while a missing parameter or ","
        // asks for none and is refused.
        var wanted = (keys ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (wanted.Length == 0 || wanted.Length > RecordRules.MaxKeys || !wanted.All(RecordRules.IsValidKey))
            return Results.BadRequest(new { error = "keys: 1 to 32 valid key names, comma-separated" });
        var values = await store.ReadAsync(PlayerOf(user), wanted, ct);
        // Keys the player lacks are left out of the answer, not sent as zero.
        return Results.Ok(values.ToDictionary(kv => kv.Key, kv => kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private static async Task<IResult> Write(ClaimsPrincipal user, HttpRequest request, RecordStore store, CancellationToken ct)
    {
        Dictionary<string, int>? values;
        try
        {
            // Values such as 1.5, "5" or 3000000000 raise JsonException and end as a 400; a body
            // of null passes here and is caught below.
            values = await JsonSerializer.DeserializeAsync<Dictionary<string, int>>(request.Body, cancellationToken: ct);
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { error = "the body must be a JSON object of key to 32-bit integer" });
        }
        if (values is null || values.Count == 0 || values.Count > RecordRules.MaxKeys || !values.Keys.All(RecordRules.IsValidKey))
            return Results.BadRequest(new { error = "1 to 32 valid key names" });
        await store.WriteAsync(PlayerOf(user), values, ct);
        return Results.NoContent();
    }

    private static string PlayerOf(ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.NameIdentifier)!;
}
