namespace Klono.Cloud;

/// <summary>What a record may hold: a few short keys of 32-bit integers.</summary>
public static class RecordRules
{
    public const int MaxKeyLength = 64;
    public const int MaxKeys = 32;
    public const int KeptVersions = 20;

    /// <summary>Letters, digits, blanks and . _ - only: the game's keys, nothing a log or a page could trip over.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key[0] == ' ' || key[^1] == ' ') return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-')) return false;
        return true;
    }
}
