using Klono.Platform;

namespace Klono.Game;

/// <summary>The confirming button of the exit question.</summary>
public class yes_exit : Behaviour
{
    protected override void OnColliderUp() => Quit();

    public void Quit() => Engine.Application.Quit();
}
