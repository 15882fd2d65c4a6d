using Klono.Platform;

namespace Klono.Game;

/// <summary>Sets the "state" parameter of an animation controller: to `a` when shown (`onstart`), or from a button.</summary>
public class playAnim : Behaviour
{
    public const string StateParameter = "state";

    [Required]
    public AnimationController? anim;
    public bool onstart;
    public int a;

    protected override void OnEnable()
    {
        if (onstart) animPlay(a);
    }

    public void animPlay(int a) => Need.Set(anim, nameof(anim)).SetInteger(StateParameter, a);
}
