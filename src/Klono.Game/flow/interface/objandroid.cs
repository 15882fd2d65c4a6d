using Klono.Platform;

namespace Klono.Game;

/// <summary>Hides its own object on the first frame: things only the phone builds showed.</summary>
public class objandroid : Behaviour
{
    protected override void OnFirstFrame() => Object.SetActive(false);
}
