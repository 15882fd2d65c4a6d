using Klono.Platform;

namespace Klono.Desktop.Host;

/// <summary>
/// The scene source of the desktop: the content's scene files, with the first scene built on a
/// worker thread while the window opens. Scene files build into detached trees, so building
/// them early changes nothing but the wait.
/// </summary>
public sealed class StartupScenes(ISceneSource files, EngineLog log) : ISceneSource
{
    private string? prebuiltName;
    private Task<IReadOnlyList<SceneObject>>? prebuilt;

    /// <summary>
    /// Starts building a scene now; <paramref name="then"/> runs on the same worker with the built
    /// trees (to get their art ready) before the scene counts as built.
    /// </summary>
    /// <param name="built">Runs on the worker once the build is over, built or not.</param>
    public void Prebuild(string sceneName, Action<IReadOnlyList<SceneObject>>? then = null, Action? built = null)
    {
        prebuiltName = sceneName;
        prebuilt = Task.Run(() =>
        {
            IReadOnlyList<SceneObject> trees;
            try
            {
                trees = files.Build(sceneName, null!);
                StartTrace.Mark("scene built");
            }
            finally
            {
                built?.Invoke();
            }
            try
            {
                then?.Invoke(trees);
            }
            catch (Exception e)
            {
                // Getting ready early is only a head start; the first frame does it anyway.
                log.Error($"getting '{sceneName}' ready ahead failed: {e.GetType().Name}: {e.Message}");
            }
            return trees;
        });
    }

    /// <summary>
    /// Work for the waiting thread while the scene is still being built (the window's thread
    /// uploads textures meanwhile); false when there is none left.
    /// </summary>
    public Func<bool>? WhileWaiting { get; set; }

    public bool Exists(string sceneName) => files.Exists(sceneName);

    public IReadOnlyList<SceneObject> Build(string sceneName, Engine engine)
    {
        if (prebuilt is { } task && sceneName == prebuiltName)
        {
            // Trees are adopted by the scene: a later load of the same scene builds afresh.
            prebuilt = null;
            prebuiltName = null;
            while (!task.IsCompleted && WhileWaiting is { } work && work()) { }
            WhileWaiting = null;
            return task.GetAwaiter().GetResult();
        }
        return files.Build(sceneName, engine);
    }
}
