namespace Klono.Platform;

/// <summary>
/// A sound or music description that cannot be rendered. The message reads "FILE:LINE:COL: message"
/// so editors and terminals can jump straight to the spot.
/// </summary>
public sealed class SoundDescriptionException : Exception
{
    public SoundDescriptionException(string file, int line, int column, string message)
        : base($"{file}:{line}:{column}: {message}")
    {
        File = file;
        Line = line;
        Column = column;
        Reason = message;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The message without the location in front.</summary>
    public string Reason { get; }
}
