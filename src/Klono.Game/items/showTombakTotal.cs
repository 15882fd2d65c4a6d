using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>The spear stock display: the number of spears left, as a plain number.</summary>
[Finds("Player")]
[NeedsComponent(typeof(TextWidget))]
public class showTombakTotal : Behaviour
{
    public player? player;
    public TextWidget? Total;

    private float shown = float.NaN;
    private TextWidget? shownOn;

    protected override void OnEnable()
    {
        player = Need.Hero(Need.Object(Scene, "Player"));
        Total = Need.Component<TextWidget>(Object);
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (player is null || Total is null) return;
        // Only a change is written: a fresh text every frame would be garbage every frame.
        if (player.tombakTotal.Equals(shown) && ReferenceEquals(Total, shownOn)) return;
        shown = player.tombakTotal;
        shownOn = Total;
        Total.Text = player.tombakTotal.ToString(CultureInfo.InvariantCulture);
    }
}
