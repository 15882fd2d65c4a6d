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
    private const float GroundDepth = 3f;
    private const float PatrolReach = 2.5f;
    private const float FallenBelow = 100f;

    public Engine Engine { get; }
    public int Enemies { get; }

    public LevelRig(string scene, int enemyFactor, int settleFrames = 600)
    {
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var log = new EngineLog();
        var assets = new ContentAssets(content, global::Klono.Desktop.Host.GameComponents.Catalog(), log);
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
                // Further along each time, dropped in from just above, so the copies patrol apart;
                // moved on until there is ground under it, as a designer would place one (a copy
                // over a gap or water would fall or sink for ever, which no level does).
                var at = original.Transform.Position + new Vector3(2.3f * copy, 0.3f, 0);
                for (int tries = 0; tries < 40 && !GroundAround(at); tries++) at.X += 0.5f;
                var clone = Engine.Scene.Instantiate(original, at, enemies);
                clone.Name = $"{original.Name} copy {copy}";
            }
        for (int i = 0; i < settleFrames; i++) Engine.Frame(FrameTime);
        // A copy that still walked off an edge falls for ever: taken out, as no level keeps one.
        float outOfLevel = originals.Min(o => o.Transform.Position.Y) - FallenBelow;
        for (int i = enemies.Transform.ChildCount - 1; i >= 0; i--)
            if (enemies.Transform.GetChild(i).Object is var e && e.Transform.Position.Y < outOfLevel) Engine.Scene.Destroy(e);
        for (int i = 0; i < 60; i++) Engine.Frame(FrameTime);
        Enemies = enemies.Transform.ChildCount;
        if (log.Lines.FirstOrDefault(l => l.StartsWith("error:", StringComparison.Ordinal)) is { } error)
            throw new InvalidOperationException(error);
    }

    public void Frame() => Engine.Frame(FrameTime);

    /// <summary>Ground under the spot and a patrol's stride either side of it.</summary>
    private bool GroundAround(Vector3 at) =>
        GroundUnder(at) && GroundUnder(at - new Vector3(PatrolReach, 0, 0)) && GroundUnder(at + new Vector3(PatrolReach, 0, 0));

    private bool GroundUnder(Vector3 at)
    {
        var hit = Engine.Physics.Raycast(new Vector2(at.X, at.Y), -Vector2.UnitY, GroundDepth,
            c => c.Object.Tag == "Ground" || c.Object.Name == "Water", includeTriggers: true);
        return hit is { } h && h.Collider.Object.Tag == "Ground";
    }

    /// <summary>
    /// Aether's own step of the same world, the floor the engine's frame is measured against; with
    /// <paramref name="gravity"/> its dynamic bodies are pulled as in a game step, so they stay
    /// on their ground as the game's do (without it they drift off, touching less and less).
    /// </summary>
    public void AetherStep(bool gravity = false) => Engine.Physics.StepAetherOnly(GameTime.FixedDeltaTime, gravity);

    /// <summary>Touching contacts, those between two dynamic bodies, and awake moving bodies, as the world has them now.</summary>
    public (int Touching, int DynamicPairs, int Awake) Census() => Engine.Physics.ContactCensus();
}
