using Klono.Platform;
using Xunit;

namespace Klono.Testing;

/// <summary>
/// Steps an engine headlessly the way every test rig does: whole frames at 60 a second, or frames
/// until some game or real time has passed. The timed runs stop with a failure instead of looping
/// on when the clock stands still (time scale 0, a pause that never ends).
/// </summary>
internal static class SceneRig
{
    public const float Dt = 1f / 60f;

    /// <summary>Frames to spare over what the time asks for: a slowed game speed, hit pauses.</summary>
    private const int SlackFactor = 10, SlackFrames = 600;

    public static void Frames(this Engine engine, int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) engine.Frame(dt);
    }

    /// <summary>Frames of <paramref name="dt"/> until this much game time has passed.</summary>
    public static void Run(this Engine engine, double seconds, float dt = Dt) =>
        Until(engine, seconds, dt, () => engine.Time.TimeSinceStart, "game");

    /// <summary>Frames of <paramref name="dt"/> until this much real time has passed.</summary>
    public static void RunReal(this Engine engine, double seconds, float dt = Dt) =>
        Until(engine, seconds, dt, () => engine.Time.RealTimeSinceStart, "real");

    private static void Until(Engine engine, double seconds, float dt, Func<double> clock, string kind)
    {
        double start = clock(), end = start + seconds - 1e-9;
        int cap = (int)Math.Ceiling(seconds / dt) * SlackFactor + SlackFrames;
        for (int frame = 0; clock() < end; frame++)
        {
            if (frame == cap)
                Assert.Fail($"{kind} time ran {clock() - start:0.###} of {seconds} s in {cap} frames: it stands still (time scale {engine.Time.TimeScale})");
            engine.Frame(dt);
        }
    }
}
