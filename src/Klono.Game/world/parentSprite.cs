using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A copy of its parent's picture beside it (a backdrop's hills repeated either side for wide
/// screens): it shows whatever picture the parent shows, so a scene that gives the parent its own
/// art never leaves the copies showing the old one.
/// </summary>
[NeedsComponent(typeof(SpriteRenderer))]
public class parentSprite : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (GetComponent<SpriteRenderer>() is not { } copy) return;
        if (Transform.Parent?.Object.GetComponent<SpriteRenderer>() is { } parent) copy.Sprite = parent.Sprite;
    }
}
