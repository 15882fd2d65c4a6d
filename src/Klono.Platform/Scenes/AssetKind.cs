namespace Klono.Platform;

/// <summary>
/// One kind of asset file under content/: where such files live, what they become and how they
/// are loaded. <see cref="ContentAssets"/> keeps a list of them, so a new kind is one entry.
/// </summary>
public sealed class AssetKind
{
    /// <param name="name">What a designer calls it ("sprite", "sound").</param>
    /// <param name="folder">The top folder under content/ ("sprites"); files may sit in subfolders.</param>
    /// <param name="extension">The file ending, with its dot (".svg").</param>
    /// <param name="type">What a loaded file becomes.</param>
    /// <param name="load">
    /// Loads a file given its path under content/; throws <see cref="SceneLoadException"/>, whose
    /// lines name the file, line and column, when the file is broken.
    /// </param>
    public AssetKind(string name, string folder, string extension, Type type, Func<ContentAssets, string, object> load)
    {
        Name = name;
        Folder = folder;
        Extension = extension;
        Type = type;
        Load = load;
    }

    public string Name { get; }
    public string Folder { get; }
    public string Extension { get; }
    public Type Type { get; }
    public Func<ContentAssets, string, object> Load { get; }

    public bool Matches(string assetPath) =>
        assetPath.StartsWith(Folder + "/", StringComparison.Ordinal)
        && assetPath.EndsWith(Extension, StringComparison.Ordinal)
        && assetPath.Length > Folder.Length + 1 + Extension.Length;

    public override string ToString() => Name;
}
