using System.Security.Cryptography;

namespace Klono.Cloud;

/// <summary>Names for players who chose none: a word of the game's world and four digits.</summary>
public static class PlayerNames
{
    private static readonly string[] Words = ["Macan", "Merak", "Ular", "Singo", "Keris", "Tombak", "Pecut", "Klono", "Garuda", "Wayang"];

    public static string Generate() => $"{Words[RandomNumberGenerator.GetInt32(Words.Length)]}{RandomNumberGenerator.GetInt32(1000, 10000)}";

    public const int MaxLength = 40;

    /// <summary>A name a player may choose: 3 to 40 letters, digits, blanks, '-' or '_'.</summary>
    public static bool IsValid(string name)
    {
        if (name.Length is < 3 or > MaxLength || name.Trim() != name) return false;
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_')) return false;
        return true;
    }
}
