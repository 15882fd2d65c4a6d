namespace Klono.Platform;

/// <summary>The engine's clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step: 50 steps per game second.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>A frame never counts for more than this, so a stall doesn't make things leap.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private float deltaTime;
    private float timeScale = 1f;

    /// <summary>Game seconds of this frame; during physics-step hooks, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * timeScale : deltaTime;

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (stands still at time scale 0).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTimeSinceStart { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>0 stops game time, physics and game-time waits; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : 0;
    }

    /// <summary>
    /// The player's game speed (an assist), read as each frame begins: game time runs at this
    /// fraction of real time on top of <see cref="TimeScale"/>, which keeps the value the game set.
    /// </summary>
    public Func<float>? Speed { get; set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal bool InPhysicsStep { get; set; }

    internal void Advance(float unscaledDelta)
    {
        float dt = float.IsFinite(unscaledDelta) ? Math.Clamp(unscaledDelta, 0f, MaxFrameTime) : 0f;
        UnscaledDeltaTime = dt;
        float speed = Speed?.Invoke() ?? 1f;
        if (!float.IsFinite(speed) || speed <= 0 || speed > 1) speed = 1f;
        deltaTime = dt * timeScale * speed;
        RealTimeSinceStart += dt;
        TimeSinceStart += deltaTime;
        FrameCount++;
    }
}
