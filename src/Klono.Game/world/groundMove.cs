/*
 * Sets the position outright each frame from the first-frame position and the clock, so no drift
 * builds up.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>Scenery that swings along `movementVector` on a sine curve, `period` seconds a swing.</summary>
public class groundMove : Behaviour
{
    public Vector3 movementVector;
    public float period = 2f;

    private Vector3 startingPosition;
    private float movementFactor;

    protected override void OnFirstFrame() => startingPosition = Transform.Position;

    protected override void OnFrame()
    {
        if (period <= float.Epsilon) return;
        float t = (float)Time.TimeSinceStart;
        // Sine's -1..1 becomes 0..1: with period 2, t = 0.5 gives 1 and t = 1.5 gives 0, the
        // starting position.
        movementFactor = (MathF.Sin(t / period * 6.2831855f) + 1f) * 0.5f;
        Transform.Position = startingPosition + movementVector * movementFactor;
    }
}
