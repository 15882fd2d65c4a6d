using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Klono.Platform;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

// Not Klono.Bench.Engine: a namespace of that name would hide the Engine class from the other benchmarks.
namespace Klono.Bench.Engines;

/// <summary>
/// One headless engine frame at 1/50 s (exactly one physics step, plus the syncing, write-back,
/// contact reports and each-frame hooks around it) beside one bare Aether step of the same crates
/// in the same bin. 60% of the objects are crates (body, box collider and a behaviour that reads
/// its velocity every frame); the rest is the bin and plain scenery. Both piles are settled before
/// measuring, so every step solves a resting pile. Goal: the frame costs at most 2× the bare step.
/// dotnet run -c Release --project bench/Klono.Bench -- --filter '*Engine*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class EngineFrameBench
{
    /// <summary>The runtime as the game ships it, and the same without dynamic PGO.</summary>
    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            var job = Job.Default.WithWarmupCount(3).WithIterationCount(10);
            AddJob(job.WithId("AsShipped"));
            // Dynamic PGO now and then compiles Aether's contact solver about 3x slower for a whole
            // process (one run in four at 2000 objects, frame and bare step alike). Without it both
            // processes get the same solver code, so the ratio is the engine's own overhead.
            AddJob(job.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredPGO", "0")).WithId("NoDynamicPgo"));
        }
    }

    private const float Dt = 0.02f;
    private const float Crate = 0.5f;
    private const float Gap = 0.05f;
    private const float Wall = 1f;
    private const int SettleSteps = 400;
    // Low, wide stacks: they settle for good, so every measured step solves the same pile.
    private const int Rows = 5;

    private Engine engine = null!;
    private AetherWorld world = null!;
    private readonly List<SceneObject> engineCrates = new();
    private readonly List<AetherBody> bareCrates = new();

    /// <summary>Objects in the scene, 60% of them crates.</summary>
    [Params(100, 500, 2000)]
    public int Objects { get; set; }

    private int Crates => Objects * 3 / 5;

    private int Columns => (Crates + Rows - 1) / Rows;

    private float InnerWidth => Columns * (Crate + Gap) + Gap;

    [GlobalSetup]
    public void Setup()
    {
        engineCrates.Clear();
        bareCrates.Clear();
        engine = new Engine(new CodeSceneSource().Add("bench", _ => BuildScene()));
        if (!engine.LoadSceneNow("bench")) throw new InvalidOperationException("bench scene did not load");
        world = BuildWorld();
        for (int i = 0; i < SettleSteps; i++)
        {
            engine.Frame(Dt);
            world.Step(Dt);
        }
        if (engine.Log.Lines.Any(l => l.StartsWith("error: ", StringComparison.Ordinal)))
            throw new InvalidOperationException(string.Join('\n', engine.Log.Lines));
        // One frame must stay one step of the same simulation, or the two rows measure different work.
        for (int i = 0; i < Crates; i++)
        {
            var e = engineCrates[i].Transform.Position;
            var b = bareCrates[i].Position;
            if (Vector2.Distance(new Vector2(e.X, e.Y), new Vector2(b.X, b.Y)) > 0.01f)
                throw new InvalidOperationException($"crate {i} is at {e} in the engine but at {b} in the bare world");
        }
    }

    [Benchmark(Baseline = true)]
    public void AetherStep() => world.Step(Dt);

    [Benchmark]
    public void EngineFrame() => engine.Frame(Dt);

    // ---------- the engine's scene ----------

    private List<SceneObject> BuildScene()
    {
        var trees = new List<SceneObject>();
        foreach (var (centre, size) in BinWalls())
        {
            var wall = new SceneObject("wall");
            wall.Transform.LocalPosition = new Vector3(centre, 0);
            wall.AddComponent(new BoxCollider { Size = size });
            trees.Add(wall);
        }
        int i = 0;
        foreach (var position in CrateStarts())
        {
            var crate = new SceneObject($"crate {i++}");
            crate.Transform.LocalPosition = new Vector3(position, 0);
            crate.AddComponent(new Body());
            crate.AddComponent(new BoxCollider { Size = new Vector2(Crate) });
            crate.AddComponent<CrateWatch>();
            trees.Add(crate);
            engineCrates.Add(crate);
        }
        // Scenery: sprites with no physics and no hooks.
        for (int k = 0; trees.Count < Objects; k++)
        {
            var prop = new SceneObject($"prop {k}");
            prop.Transform.LocalPosition = new Vector3(k % 40, 12 + k / 40, 1);
            prop.AddComponent(new SpriteRenderer());
            trees.Add(prop);
        }
        return trees;
    }

    /// <summary>Reads its crate's velocity each frame, as game code does.</summary>
    private sealed class CrateWatch : Behaviour
    {
        private Body body = null!;
        public float FastestFall;

        protected internal override void OnCreate() => body = GetComponent<Body>()!;

        protected internal override void OnFrame()
        {
            var v = body.Velocity;
            if (-v.Y > FastestFall) FastestFall = -v.Y;
        }
    }

    // ---------- the same crates straight in Aether ----------

    private AetherWorld BuildWorld()
    {
        var w = new AetherWorld(new AVector2(0, -9.81f));
        // The engine shrinks each outline by Aether's skin so the skin lies on the outline, and
        // keeps density 1 over the outline drawn; the bare world gets the same shapes and masses.
        float skin = nkast.Aether.Physics2D.Settings.PolygonRadius;
        foreach (var (centre, size) in BinWalls())
        {
            var body = w.CreateBody(new AVector2(centre.X, centre.Y), 0, AetherBodyType.Static);
            body.Add(new AetherFixture(Box(size, skin)) { Friction = 0.4f });
        }
        foreach (var position in CrateStarts())
        {
            var body = w.CreateBody(new AVector2(position.X, position.Y), 0, AetherBodyType.Dynamic);
            // The engine's bodies never sleep, so a resting pile costs the same every step.
            body.SleepingAllowed = false;
            body.Add(new AetherFixture(Box(new Vector2(Crate), skin)) { Friction = 0.4f });
            bareCrates.Add(body);
        }
        return w;
    }

    private static PolygonShape Box(Vector2 size, float skin)
    {
        var h = size / 2 - new Vector2(skin);
        var corners = new AVertices
        {
            new AVector2(-h.X, -h.Y), new AVector2(h.X, -h.Y), new AVector2(h.X, h.Y), new AVector2(-h.X, h.Y),
        };
        float density = size.X * size.Y / (4 * h.X * h.Y);
        return new PolygonShape(corners, density);
    }

    // ---------- layout shared by both ----------

    /// <summary>Floor and two side walls of a bin just wide enough for the crates.</summary>
    private IEnumerable<(Vector2 Centre, Vector2 Size)> BinWalls()
    {
        float height = Rows * (Crate + Gap) + 2;
        yield return (new Vector2(0, -Wall / 2), new Vector2(InnerWidth + 2 * Wall, Wall));
        yield return (new Vector2(-(InnerWidth + Wall) / 2, height / 2), new Vector2(Wall, height));
        yield return (new Vector2((InnerWidth + Wall) / 2, height / 2), new Vector2(Wall, height));
    }

    /// <summary>Rows of crates just above the floor, every other row nudged sideways as a real stack would be.</summary>
    private IEnumerable<Vector2> CrateStarts()
    {
        float left = -InnerWidth / 2 + Gap + Crate / 2;
        for (int i = 0; i < Crates; i++)
        {
            int row = i / Columns, column = i % Columns;
            float nudge = row % 2 == 0 ? 0 : Gap / 2;
            yield return new Vector2(left + column * (Crate + Gap) + nudge, 1 + row * (Crate + Gap));
        }
    }
}
