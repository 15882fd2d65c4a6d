namespace Klono.Platform;

/// <summary>
/// A tag that a component looks up (the first active object with it) at the moment of use; read by
/// `klono check` as <see cref="FindsAttribute"/> is.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class FindsTagAttribute(string tag) : Attribute
{
    public string Tag { get; } = tag;
    public bool Optional { get; init; }
    public string? Scenes { get; init; }
}
