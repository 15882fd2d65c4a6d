namespace Klono.Cloud.Data;

/// <summary>One of the sign-in server's own keys (signing, encryption), sealed by the key ring.</summary>
public class ServerKey
{
    /// <summary>"signing" or "encryption".</summary>
    public string Use { get; set; } = "";
    /// <summary>The key's bytes, protected with the data-protection key ring.</summary>
    public string Protected { get; set; } = "";
    public DateTimeOffset CreatedAt { get; set; }
}
