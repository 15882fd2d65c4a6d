namespace Klono.Cloud.Data;

/// <summary>The whole record as it stood after one write, kept so an operator can go back to it.</summary>
public class RecordVersion
{
    public long Id { get; set; }
    public string PlayerId { get; set; } = "";
    public DateTimeOffset SavedAt { get; set; }
    /// <summary>The record as a JSON object of key to integer.</summary>
    public string Values { get; set; } = "{}";
}
