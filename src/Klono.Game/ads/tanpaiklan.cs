using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Beside a rewarded button: in a run without the ad service (a level a designer or a playthrough
/// starts on its own, never a player's game, which keeps "myads" from its first scene) there is no
/// piece to watch, so the press does what a piece watched to the end would have done.
/// </summary>
[Finds("myads", Optional = true)]
public class tanpaiklan : Behaviour
{
    public EventList ganti = new();

    protected internal override void OnPointerDown() => Act();
    protected internal override void OnColliderUp() => Act();

    private void Act()
    {
        if (Scene.Find("myads") is not null) return;
        ganti.Invoke(Log);
    }
}
