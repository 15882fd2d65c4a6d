using System.Numerics;
using Klono.Platform;

namespace Klono.Bench.Levels;

/// <summary>
/// A real level as `klono sim` runs it (headless, 1/60 s frames, the hero standing where the
/// level puts him), optionally with every enemy cloned so there are <c>enemyFactor</c> times as
/// many, spread along the level. Settled before use, so what is measured is play, not loading.
/// </summary>
public sealed class LevelRig
{
    public const float FrameTime = 1f / 60f;

    public Engine Engine { get; }
    public int Enemies { get; }

    public LevelRig(string scene, int enemyFactor, int settleFrames = 600)
    {
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var log = new EngineLog();
        var assets = new ContentAssets(content, log);
        Engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log, new HeadlessApplication { ScreenWidth = 1920, ScreenHeight = 1080 })
        {
            Assets = assets,
        };
        if (!Engine.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join('\n', log.Lines));
        var enemies = Engine.Scene.FindByPath("/enemy") ?? throw new InvalidOperationException($"{scene} has no /enemy");
        var originals = new List<SceneObject>();
        for (int i = 0; i < enemies.Transform.ChildCount; i++) originals.Add(enemies.Transform.GetChild(i).Object);
        for (int copy = 1; copy < enemyFactor; copy++)
            foreach (var original in originals)
            {
                // Further along each time, dropped in from just above, so the copies patrol apart.
                var at = original.Transform.Position + new Vector3(2.3f * copy, 0.3f, 0);
                var clone = Engine.Scene.Instantiate(original, at, enemies);
                clone.Name = $"{original.Name} copy {copy}";
            }
        Enemies = enemies.Transform.ChildCount;
        for (int i = 0; i < settleFrames; i++) Engine.Frame(FrameTime);
        if (log.Lines.FirstOrDefault(l => l.StartsWith("error:", StringComparison.Ordinal)) is { } error)
            throw new InvalidOperationException(error);
    }

    public void Frame() => Engine.Frame(FrameTime);

    /// <summary>Aether's own step of the same world, the floor the engine's frame is measured against.</summary>
    public void AetherStep() => Engine.Physics.StepAetherOnly(GameTime.FixedDeltaTime);
}
