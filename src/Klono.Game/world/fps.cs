/*
 * Shows the inverse of a smoothed, unscaled frame time, rounded up.
 */
using Klono.Platform;

namespace Klono.Game;

/// <summary>A frame-rate display on a text widget's object.</summary>
public class fps : Behaviour
{
    private float deltaTime;

    protected override void OnFrame()
    {
        // Moves a tenth of the way from zero: a first 0.02 s frame gives 0.002, shown as about
        // 500.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (GetComponent<TextWidget>() is { } text && deltaTime > 0)
            text.Text = MathF.Ceiling(1f / deltaTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
