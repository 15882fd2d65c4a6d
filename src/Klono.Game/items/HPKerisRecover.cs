using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Repairs a worn-out keris after a long countdown in real seconds, which runs on while the game
/// is paused; the remaining seconds show on "timer keris" if the level has it.
/// </summary>
[Finds("Player")]
[Finds("timer keris")]
public class HPKerisRecover : Behaviour
{
    /// <summary>Real seconds of a full countdown.</summary>
    public const float timerMax = 260f;

    /// <summary>Real seconds left of the countdown.</summary>
    public float timer { get; private set; }
    /// <summary>The keris is worn out and the countdown runs.</summary>
    public bool loadingTimer { get; private set; }

    private player? Player;

    protected override void OnFirstFrame()
    {
        Player = Need.Hero(Need.Object(Scene, "Player"));
        timer = timerMax;
    }

    protected override void OnFrame()
    {
        if (Player is null) return;
        if (Player.kerisHP <= 0 && !loadingTimer)
        {
            loadingTimer = true;
            timer = timerMax;
        }
        if (loadingTimer)
        {
            timer -= Time.UnscaledDeltaTime;
            if (timer <= 0)
            {
                for (int i = 0; i < player.KerisRepairParts; i++) Player.AddKeris();
                loadingTimer = false;
            }
        }
        if (Scene.Find("timer keris")?.GetComponent<TextWidget>() is { } text)
            text.Text = ((int)timer).ToString(CultureInfo.InvariantCulture);
    }
}
