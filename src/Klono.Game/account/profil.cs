using Klono.Platform;

namespace Klono.Game;

/// <summary>The profile panel: each time it opens, its first child shows and its third hides.</summary>
public class profil : Behaviour
{
    protected override void OnEnable()
    {
        var t = Transform;
        if (t.ChildCount > 0) t.GetChild(0).Object.SetActive(true);
        if (t.ChildCount > 2) t.GetChild(2).Object.SetActive(false);
    }
}
