namespace Klono.Platform;

/// <summary>
/// A designer field the component cannot work without (the hero's health bar, the hint's camera):
/// `klono check` and the loader report an object whose component leaves it unset (null, or an
/// empty list). A field that only some scenes need says which (<see cref="Scenes"/>, as
/// <see cref="FindsAttribute.Scenes"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
    public string? Scenes { get; init; }
}
