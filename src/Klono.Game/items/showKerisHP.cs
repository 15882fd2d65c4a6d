using Klono.Platform;

namespace Klono.Game;

/// <summary>The keris durability display: fills its image by how much of the keris is left.</summary>
[Finds("Player")]
[NeedsComponent(typeof(ImageWidget))]
public class showKerisHP : Behaviour
{
    public player? player;
    public ImageWidget? HP;

    protected override void OnEnable()
    {
        player = Need.Hero(Need.Object(Scene, "Player"));
        HP = Need.Component<ImageWidget>(Object);
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        // Before the hero's first frame the maximum is still 0; the widget shows that as empty.
        if (player is not null && HP is not null) HP.FillAmount = player.kerisHP / player.kerisHPMax;
    }
}
