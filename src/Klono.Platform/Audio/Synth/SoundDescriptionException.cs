namespace Klono.Platform;

/// <summary>A sound or music description that cannot be rendered.</summary>
public sealed class SoundDescriptionException(string file, int line, int column, string message)
    : ContentFileException(file, line, column, message);
