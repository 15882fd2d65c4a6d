namespace Klono.Platform;

/// <summary>The signed-in player's cloud record: 32-bit integers by key.</summary>
public interface ICloudSave
{
    /// <summary>Writes these keys, whatever the record held under them.</summary>
    Task SaveAsync(IReadOnlyDictionary<string, int> values);

    /// <summary>The stored value of each key, as text; a key the record lacks is absent.</summary>
    Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlyCollection<string> keys);
}
