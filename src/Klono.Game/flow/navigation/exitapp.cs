using Klono.Platform;

namespace Klono.Game;

/// <summary>A button that quits the game without asking.</summary>
public class exitapp : Behaviour
{
    protected override void OnColliderUp() => Quit();

    public void Quit() => Engine.Application.Quit();
}
