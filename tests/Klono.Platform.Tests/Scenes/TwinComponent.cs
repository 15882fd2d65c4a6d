namespace Klono.Platform.Tests.Scenes.Twins;

/// <summary>Shares its name with the other LoaderOther, to make a scene's component name ambiguous.</summary>
public sealed class LoaderOther : Behaviour { }
