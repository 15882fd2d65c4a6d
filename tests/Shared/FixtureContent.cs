namespace Klono.Testing;

/// <summary>
/// A temporary copy of the game's content with a test's fixture files laid over it, for recipe
/// tests that add a prefab or a scene the way a designer would. A copy, not links: the loader
/// takes no file from outside its content folder.
/// </summary>
internal sealed class FixtureContent : IDisposable
{
    private static readonly string[] Folders = ["prefabs", "sprites", "animations", "sounds", "music", "fonts"];

    /// <param name="gameContent">The game's content folder.</param>
    /// <param name="fixture">A folder shaped like content/, whose files win over the game's.</param>
    public FixtureContent(string gameContent, string fixture)
    {
        foreach (var folder in Folders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(gameContent, folder), "*", SearchOption.AllDirectories))
                CopyInto(file, Path.Combine(Dir, Path.GetRelativePath(gameContent, file)));
        foreach (var file in Directory.EnumerateFiles(fixture, "*", SearchOption.AllDirectories))
            CopyInto(file, Path.Combine(Dir, Path.GetRelativePath(fixture, file)));
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("klono-fixture-").FullName;

    public void Dispose() => Directory.Delete(Dir, recursive: true);

    private static void CopyInto(string file, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}
