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

    protected internal override void OnEnable()
    {
        player = Need.Component<player>(Need.Object(Scene, "Player"), "\"Player\"");
        Total = Need.Component<TextWidget>(Object, $"'{Object.Name}'");
        Show();
    }

    protected internal override void OnFrame() => Show();

    private void Show()
    {
        if (player is not null && Total is not null) Total.Text = player.tombakTotal.ToString(CultureInfo.InvariantCulture);
    }
}
