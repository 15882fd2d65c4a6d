using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// One of the on-screen buttons, chosen by its object's name. The direction buttons hold the
/// run while pressed; the others act on the press.
/// </summary>
public class mobileControl : Behaviour
{
    public const int NotHeld = 0;
    public const int LeftHeld = 1;
    public const int RightHeld = 2;

    [Required]
    public player? player;

    /// <summary>Which direction this button holds now (<see cref="NotHeld"/>, <see cref="LeftHeld"/>, <see cref="RightHeld"/>).</summary>
    public int nav { get; private set; }

    protected override void OnPointerDown()
    {
        switch (Object.Name)
        {
            case "left button": nav = LeftHeld; break;
            case "right button": nav = RightHeld; break;
            case "jump button": Hero.jump(); break;
            case "keris button": Hero.hitKeris(); break;
            case "tombak button": Hero.hitTombak(); break;
            case "pecut button": Hero.hitPecut(); break;
        }
    }

    protected override void OnPointerUp()
    {
        if (Object.Name is not ("left button" or "right button")) return;
        nav = NotHeld;
        Hero.stop();
    }

    /// <summary>Forgets a held direction without stopping the hero, as when the buttons are hidden under a finger.</summary>
    public void DropHold() => nav = NotHeld;

    protected override void OnFrame()
    {
        if (nav == RightHeld) Hero.runright();
        else if (nav == LeftHeld) Hero.runleft();
    }

    private player Hero => Need.Set(player, nameof(player));
}
