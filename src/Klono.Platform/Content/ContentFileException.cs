namespace Klono.Platform;

/// <summary>
/// A content file that cannot be read. The message reads "FILE:LINE:COLUMN: reason" so editors and
/// terminals can jump straight to the spot.
/// </summary>
public class ContentFileException : Exception
{
    public ContentFileException(string file, int line, int column, string reason)
        : base($"{file}:{line}:{column}: {reason}")
    {
        File = file;
        Line = line;
        Column = column;
        Reason = reason;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>The message without the location in front.</summary>
    public string Reason { get; }
}
