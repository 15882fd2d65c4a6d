namespace Klono.Platform;

/// <summary>An animation file that cannot be loaded.</summary>
public sealed class AnimationLoadException(string file, int line, int column, string reason)
    : ContentFileException(file, line, column, reason);
