using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Scrolls the scroll view on its own object to `value` (1 top, 0 bottom) shortly after it is
/// shown or its collider is pressed; the short wait lets the content settle first.
/// </summary>
[NeedsComponent(typeof(ScrollView))]
public class setvaluescroll : Behaviour
{
    public const float SettleDelay = 0.1f;

    public float value;
    public bool onstart;
    public bool untouch;

    protected override void OnEnable()
    {
        if (onstart) set_scroll(value);
    }

    protected override void OnColliderUp()
    {
        if (!untouch) set_scroll(value);
    }

    /// <summary>After 0.1 game seconds, sets the vertical scroll position to the given value.</summary>
    public void set_scroll(float value) => StartSequence(ScrollLater(value));

    private IEnumerator<Wait?> ScrollLater(float position)
    {
        yield return Wait.Seconds(SettleDelay);
        Need.Component<ScrollView>(Object).VerticalPosition = position;
    }
}
