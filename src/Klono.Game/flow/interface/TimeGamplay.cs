using Klono.Platform;

namespace Klono.Game;

/// <summary>Sets the time scale to `time` whenever its object is shown (a pause panel uses 0).</summary>
public class TimeGamplay : Behaviour
{
    public int time;
    public bool onstart;

    protected override void OnEnable()
    {
        if (onstart) Time.TimeScale = time;
    }
}
