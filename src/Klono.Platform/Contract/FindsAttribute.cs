namespace Klono.Platform;

/// <summary>
/// A scene object that a component looks up by its exact name at the moment of use. `klono check`
/// reports every scene holding the component but not the object. A lookup that only some scenes
/// need says which (<see cref="Scenes"/>, a scene name or a prefix ending in '*', such as
/// "misi 4.*"); one the component copes without is <see cref="Optional"/> and only documents it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class FindsAttribute(string name) : Attribute
{
    public string Name { get; } = name;
    public bool Optional { get; init; }
    public string? Scenes { get; init; }
}
