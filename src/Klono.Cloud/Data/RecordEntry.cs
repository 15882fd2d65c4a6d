namespace Klono.Cloud.Data;

/// <summary>One key of a player's cloud record.</summary>
public class RecordEntry
{
    public string PlayerId { get; set; } = "";
    public string Key { get; set; } = "";
    public int Value { get; set; }
}
