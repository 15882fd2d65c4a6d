using Klono.Platform;

namespace Klono.Game;

/// <summary>Switches an animation controller on: when shown (`onstart`) or from a button or clip.</summary>
public class animenable : Behaviour
{
    [Required]
    public AnimationController? anim;
    public bool onstart;

    protected override void OnEnable()
    {
        if (onstart) enableanim();
    }

    public void enableanim() => Need.Set(anim, nameof(anim)).Enabled = true;
}
