namespace Klono.Platform;

/// <summary>Assets by their path under content/: sprites, audio clips, animation data, prefabs.</summary>
public interface IAssetSource
{
    /// <summary>The asset, or null (with the reason logged) if it is missing or broken.</summary>
    T? Get<T>(string path) where T : class;
}
