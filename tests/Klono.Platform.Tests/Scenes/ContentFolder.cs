/*
 * Gives the scene and asset tests a real folder on disk, along with component types made to be
 * filled from YAML. A test creates a ContentFolder, writes its files, then loads them through
 * Loader or ErrorsOf, and disposing it deletes the folder. LoaderTarget and LoaderOther are put in
 * the catalog by Loader, so scenes can use them by class name.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Scenes;

/// <summary>A throwaway content folder: write scene, prefab and asset files into it, then load them.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Twice as wide as high, so a mix-up of width and height shows in a size check.
    /// </summary>
    public const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\"><rect width=\"200\" height=\"100\"/></svg>";

    public ContentFolder()
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "scenes"));
    }

    /// <summary>
    /// The random part keeps tests that run at the same time apart. This property and the File
    /// method hide the System.IO classes of the same names, hence the full names in this class.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "klono-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>Writes a file at a path under content/ ("scenes/a.yaml") and gives its full path.</summary>
    public string Write(string assetPath, string text)
    {
        var full = File(assetPath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    public string File(string assetPath) => System.IO.Path.Combine(Path, assetPath);

    /// <summary>
    /// A new loader per call, with the given types added to the usual two.
    /// </summary>
    public SceneLoader Loader(params Type[] components) =>
        new(Path, components: ComponentCatalog.WithPlatform([.. TestComponents, .. components]));

    public static readonly Type[] TestComponents = [typeof(LoaderTarget), typeof(LoaderOther)];

    /// <summary>The error lines a scene gives, or none if it builds.</summary>
    public IReadOnlyList<string> ErrorsOf(string sceneName)
    {
        // Other exceptions pass through, so a crash in the loader is not mistaken for a list of
        // scene errors.
        try
        {
            Loader().Build(sceneName);
            return [];
        }
        catch (SceneLoadException e)
        {
            return e.Errors;
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// Scenes may give the name or the number: 2 is Fly, while 7 is refused. Reordering the names
/// changes what numbers in scenes mean.
/// </summary>
public enum LoaderMode { Walk, Swim, Fly }

public sealed class LegendEntry
{
    public char symbol;
    public string name = "";
    public bool solid;
}

/// <summary>A component with a field of every kind a scene file can set.</summary>
public sealed class LoaderTarget : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public LoaderMode mode;
    public Vector2 offset;
    public Vector3 point;
    public Color tint = Color.White;
    public List<int> numbers = new();
    public string[] words = [];
    public List<LegendEntry> legend = new();
    public SceneObject? other;
    public Transform? anchor;
    public LoaderOther? partner;
    public List<SceneObject> friends = new();
    public SceneObject? template;
    public Sprite? picture;
    public EventList onHit = new();
    public int? maybe;

    public int hits;
    /// <summary>
    /// Two overloads, so an event call must pick by its argument: with 3 it adds 3, where the other
    /// would add 1.
    /// </summary>
    public void Hit(int n) => hits += n;
    public void Hit() => hits++;

    public bool WasCreated { get; private set; }
    protected internal override void OnCreate() => WasCreated = true;
}

public sealed class LoaderOther : Behaviour
{
    /// <summary>
    /// A property, where LoaderTarget has fields, so scene files are shown to set both.
    /// </summary>
    public float weight { get; set; } = 1;
}
