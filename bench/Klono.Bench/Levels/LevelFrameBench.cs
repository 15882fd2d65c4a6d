using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace Klono.Bench.Levels;

/// <summary>
/// One frame of "misi 1.4" in sim mode (1/60 s: five steps in six frames), with its enemies and
/// with ten times as many, beside Aether's own step of the same world, with the memory
/// diagnoser's bytes per frame. The ratios themselves come from <see cref="LevelRatios"/>, which
/// interleaves both in one process. Goals: frame ≤ 1.5× the step (per step owed), allocation
/// ≤ 256 B a frame, cost linear in the bodies.
/// dotnet run -c Release --project bench/Klono.Bench -- --filter '*LevelFrame*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.HostProcess, warmupCount: 3, iterationCount: 10)]
public class LevelFrameBench
{
    private LevelRig frameRig = null!;
    private LevelRig stepRig = null!;

    [Params(1, 10)]
    public int EnemyFactor { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        frameRig = new LevelRig("misi 1.4", EnemyFactor);
        stepRig = new LevelRig("misi 1.4", EnemyFactor);
    }

    [Benchmark(Baseline = true)]
    public void AetherStep() => stepRig.AetherStep();

    [Benchmark]
    public void LevelFrame() => frameRig.Frame();
}
