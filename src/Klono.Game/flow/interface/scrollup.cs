using Klono.Platform;

namespace Klono.Game;

/// <summary>Each time its object is shown, its scroll view starts at the top.</summary>
[NeedsComponent(typeof(ScrollView))]
public class scrollup : Behaviour
{
    protected override void OnEnable() =>
        Need.Component<ScrollView>(Object).VerticalPosition = 1f;
}
