using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Lookups that a hook cannot do without. A miss throws, which abandons the rest of the hook and
/// puts one line in the engine's log; the next frame runs normally.
/// </summary>
public static class Need
{
    public static SceneObject Object(Scene scene, string name) =>
        scene.Find(name) ?? throw new MissingObjectException($"no active scene object \"{name}\"");

    public static SceneObject Tagged(Scene scene, string tag) =>
        scene.FindWithTag(tag) ?? throw new MissingObjectException($"no active scene object tagged \"{tag}\"");

    /// <summary>The hero's rules, on his scene object "Player" (looked up by the caller, which declares it).</summary>
    public static player Hero(SceneObject hero) => Component<player>(hero, "\"Player\"");

    public static T Component<T>(SceneObject? obj, string what) where T : class =>
        obj?.GetComponent<T>() ?? throw new MissingObjectException($"{what} has no {typeof(T).Name}");

    /// <summary>A component the object must carry; the message is only made when it is missing, so an each-frame use costs nothing.</summary>
    public static T Component<T>(SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new MissingObjectException($"\"{obj.Name}\" has no {typeof(T).Name}");

    public static T Set<T>(T? value, string field) where T : class =>
        value ?? throw new MissingObjectException($"field {field} is not set");
}

public sealed class MissingObjectException(string message) : Exception(message);
