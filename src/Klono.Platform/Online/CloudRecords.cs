using System.Net.Http.Json;

namespace Klono.Platform;

/// <summary>The cloud record on the save server, reached with the game session.</summary>
public sealed class CloudRecords(CloudSession session) : ICloudSave
{
    public async Task SaveAsync(IReadOnlyDictionary<string, int> values)
    {
        // The values are copied now: the caller's map may change while the write is in flight.
        var body = values.ToDictionary(kv => kv.Key, kv => kv.Value);
        using var _ = await session.SendSignedInAsync(() => new HttpRequestMessage(HttpMethod.Put, "v1/record") { Content = JsonContent.Create(body) })
            .ConfigureAwait(false);
    }

    public async Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys)
    {
        string query = "v1/record?keys=" + string.Join(',', keys.Select(Uri.EscapeDataString));
        var response = await session.SendSignedInAsync(() => new HttpRequestMessage(HttpMethod.Get, query)).ConfigureAwait(false);
        return await CloudSession.ReadAsync<Dictionary<string, string>>(response).ConfigureAwait(false);
    }
}
