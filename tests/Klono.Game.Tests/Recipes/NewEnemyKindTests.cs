using Klono.Platform;

namespace Klono.Game.Tests.Recipes;

/// <summary>
/// The recipe "add an enemy kind", a kind of its own: a prefab alone (Recipes/content/prefabs/enemies/babi.yaml,
/// a wild boar with a tag the game has no row for and its rules in `enemyKind`) placed under the
/// "enemy" root of a small level built from the level kit, loaded from files like any level and
/// played headless. NewLevelTests runs the content check over the same fixture.
/// </summary>
public sealed class NewEnemyKindTests : IDisposable
{
    private const float Dt = SceneRig.Dt;

    private readonly FixtureContent content =
        new(ContentPaths.DefaultContentDir(), Path.Combine(AppContext.BaseDirectory, "Recipes", "content"));
    private readonly EngineLog log = new();
    private readonly Engine engine;

    public NewEnemyKindTests()
    {
        var assets = new ContentAssets(content.Dir, TestCatalog.Components, log);
        engine = new Engine(assets.Scenes, PreferenceStore.InMemory(), log, new HeadlessApplication()) { Assets = assets };
        Assert.True(engine.LoadSceneNow("misi 1.1"), string.Join("\n", log.Lines));
    }

    public void Dispose() => content.Dispose();

    private player Hero => engine.Scene.Find("Player")!.GetComponent<player>()!;

    private SceneObject? Boar => engine.Scene.Find("babi 1");

    [Fact]
    public void The_boars_prefab_is_a_kind_the_hit_zones_the_hero_and_the_feedback_know()
    {
        var kind = EnemyKinds.Of(Boar!);
        Assert.NotNull(kind);
        Assert.Equal(0.25f, kind.TouchCost(Hero));
        Assert.False(kind.Hops);
        Assert.False(kind.SinksInWater);
        Assert.DoesNotContain(EnemyKinds.Rows, row => row.Tag == "babi");
    }

    [Fact]
    public void The_boar_costs_the_hero_its_touch_then_two_keris_hits_knock_it_back_and_beat_it_and_it_drops_its_coin()
    {
        var stepper = new FrameStepper(engine);
        var boar = Boar!.GetComponent<enemy>()!;

        // It walks left at the hero until its touch costs him a quarter of his health.
        int frames = 0;
        while (Hero.HPKlono == 1f)
        {
            Assert.True(++frames < 600, "the boar never reached the hero");
            stepper.Step(Dt);
        }
        Assert.Equal(0.75f, Hero.HPKlono, 0.0001f);

        // The first keris hit pushes it away from the hero and leaves it alive.
        float hpBefore = boar.HP;
        StrikeUntil(stepper, () => boar.HP < hpBefore);
        Assert.Equal(0.5f, boar.HP, 0.0001f);
        Assert.True(boar.onhit);
        Assert.True(boar.body!.Velocity.X > 0, "a hit pushes the boar away from the hero, on his right");

        // The second beats it: it is gone and its coin lies where it stood.
        int coinsBefore = engine.Scene.CountWithTag("Coin");
        StrikeUntil(stepper, () => Boar is null);
        Assert.Equal(coinsBefore + 1, engine.Scene.CountWithTag("Coin"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    /// <summary>Walks the hero at the boar and strikes with the keris until the hit lands.</summary>
    private void StrikeUntil(FrameStepper stepper, Func<bool> landed)
    {
        for (int frame = 0; !landed(); frame++)
        {
            Assert.True(frame < 1200, "the keris never reached the boar");
            bool close = Boar is { } b && MathF.Abs(b.Transform.Position.X - Hero.Transform.Position.X) < 1.6f;
            if (close) engine.Input.KeyTap(Key.A);
            stepper.Step(Dt);
        }
    }
}
