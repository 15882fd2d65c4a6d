namespace Klono.Platform;

/// <summary>What one step of a loop did with the game.</summary>
public enum FrameStep
{
    /// <summary>The engine ran its frame.</summary>
    Ran,
    /// <summary>A full-screen ad is up (or the app waits in the background): only the ad network ran.</summary>
    HeldByAd,
    /// <summary>A heavy hit holds the game for a moment; the pause wore down by the frame's time.</summary>
    HeldByHit,
}

/// <summary>
/// Steps the game one frame for every loop that runs it: the window on the wall clock, the window
/// at fixed steps and `sim`. Each step feeds the input file's events of the frame, then either the
/// ad hold, the hit pause or the engine's frame runs, so the same input and frame times give the
/// same game in each loop. Held frames count as frames: an input file's frame numbers count steps.
/// </summary>
public sealed class FrameStepper
{
    public FrameStepper(Engine engine, InputScript? input = null)
    {
        Engine = engine;
        Input = input ?? InputScript.Empty;
    }

    public Engine Engine { get; }

    /// <summary>The scripted input, applied before each frame runs (empty when there is none).</summary>
    public InputScript Input { get; }

    /// <summary>Steps taken so far, held ones included; the number of the next one.</summary>
    public int Frame { get; private set; }

    /// <summary>Steps the game stood still for a hit.</summary>
    public int HeldByHit { get; private set; }

    /// <summary>Steps the game stood still under an ad.</summary>
    public int HeldByAd { get; private set; }

    /// <summary>One frame of <paramref name="deltaTime"/> real seconds.</summary>
    public FrameStep Step(float deltaTime)
    {
        Input.Apply(Engine, Frame);
        Frame++;
        if (Engine.Ads.HoldsGame)
        {
            // The ad counts on in real time while the game under it stands still.
            RunAdNetwork(deltaTime);
            HeldByAd++;
            return FrameStep.HeldByAd;
        }
        if (GameCamera.Main(Engine.Scene) is { HitPause: > 0 } camera)
        {
            // The picture keeps drawing; input fed meanwhile waits for the next frame that runs.
            camera.HitPause = MathF.Max(0, camera.HitPause - deltaTime);
            HeldByHit++;
            return FrameStep.HeldByHit;
        }
        Engine.Frame(deltaTime);
        return FrameStep.Ran;
    }

    private void RunAdNetwork(float deltaTime)
    {
        try
        {
            Engine.Ads.RunFrame(deltaTime);
        }
        catch (AggregateException all)
        {
            foreach (var e in all.InnerExceptions) Engine.Log.Error($"ad network: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception e)
        {
            Engine.Log.Error($"ad network: {e.GetType().Name}: {e.Message}");
        }
    }
}
