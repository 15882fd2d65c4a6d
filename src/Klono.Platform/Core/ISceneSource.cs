namespace Klono.Platform;

/// <summary>Where scenes come from: the scene files under content/, or code in tests.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>
    /// Builds the scene's top-level object trees outside any scene. Throws
    /// <see cref="SceneLoadException"/> when the scene cannot be built.
    /// </summary>
    IReadOnlyList<SceneObject> Build(string sceneName, Engine engine);
}

/// <summary>A scene, prefab or asset file that cannot be loaded; the message names file, line and column.</summary>
public sealed class SceneLoadException(string message) : Exception(message)
{
    public IReadOnlyList<string> Errors { get; init; } = [message];
}

/// <summary>Scenes written in code, for tests and demos.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Func<Engine, IReadOnlyList<SceneObject>>> builders = new();

    public CodeSceneSource Add(string name, Func<Engine, IReadOnlyList<SceneObject>> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Exists(string sceneName) => builders.ContainsKey(sceneName);

    public IReadOnlyList<SceneObject> Build(string sceneName, Engine engine) => builders[sceneName](engine);
}
