using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Host;

/// <summary>
/// Builds the running scene again from its files, as live reload does: every loaded asset is
/// forgotten first, and the hero goes back where he stood when the new scene leaves room there.
/// </summary>
public static class SceneReload
{
    /// <summary>The hero, whose place survives a reload.</summary>
    public const string HeroName = "Player";

    /// <summary>Null when the scene was rebuilt; else the first error, located, and the old scene runs on.</summary>
    /// <param name="sceneName">The scene to build; the running one when null.</param>
    public static string? Run(Engine engine, ContentAssets assets, Action? forgetArt = null, string? sceneName = null)
    {
        var name = sceneName ?? engine.SceneName;
        var heroAt = engine.Scene.Find(HeroName)?.Transform.Position;

        assets.ClearCache();
        forgetArt?.Invoke();
        int before = engine.Log.Lines.Count;
        if (!engine.LoadSceneNow(name))
        {
            var first = engine.Log.Lines.Skip(before).FirstOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal));
            return first is null ? $"scene '{name}' could not be loaded" : first["error: ".Length..];
        }
        if (heroAt is { } p && engine.Scene.Find(HeroName) is { } hero && HasRoomFor(engine.Scene, hero, p))
            hero.Transform.Position = p;
        return null;
    }

    /// <summary>The old place still works when no solid collider of the new scene covers it.</summary>
    public static bool HasRoomFor(Scene scene, SceneObject hero, Vector3 at)
    {
        var point = new Vector2(at.X, at.Y);
        foreach (var c in scene.FindAll<Collider>())
        {
            if (!c.Enabled || c.IsTrigger || IsPartOf(c.Object, hero)) continue;
            if (c.OverlapPoint(point)) return false;
        }
        return true;
    }

    private static bool IsPartOf(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, root)) return true;
        return false;
    }
}
