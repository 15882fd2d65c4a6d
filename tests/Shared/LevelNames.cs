using Klono.Platform;
using Xunit;

namespace Klono.Testing;

/// <summary>The levels the tests go through: all sixteen by name, or those with a playthrough.</summary>
internal static class LevelNames
{
    public static TheoryData<string> All()
    {
        var levels = new TheoryData<string>();
        for (int m = 1; m <= 4; m++)
            for (int l = 1; l <= 4; l++) levels.Add($"misi {m}.{l}");
        return levels;
    }

    /// <summary>Every level that has a playthrough in the content folder, in name order.</summary>
    public static TheoryData<string> WithPlaythroughs()
    {
        var levels = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentPaths.DefaultContentDir(), "playthroughs"), "*.input").Order(StringComparer.Ordinal))
            levels.Add(Path.GetFileNameWithoutExtension(file));
        return levels;
    }
}
