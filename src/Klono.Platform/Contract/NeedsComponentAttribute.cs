namespace Klono.Platform;

/// <summary>
/// A component that must sit on the same object (an `AudioSource` beside `sound_volume`, say);
/// `klono check` reports an object that carries this component without it. A need that holds only
/// on an object of one name (the music object "bgm", say) names it in <see cref="OnObject"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsComponentAttribute(Type component) : Attribute
{
    public Type Component { get; } = component;
    public string? OnObject { get; init; }
}
