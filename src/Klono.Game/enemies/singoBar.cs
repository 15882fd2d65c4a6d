using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The lion's health on the heads-up display: fills `fill` with his health against what he had
/// when the level began, and hides itself once his own bar's frame is hidden (he is beaten).
/// With `hideWorldBar` the bar the lion keeps over the arena is no longer drawn: this one stands
/// in for it, and the lion's rules still size it and hide its frame.
/// </summary>
[FindsTag("singo", Optional = true)]
public class singoBar : Behaviour
{
    public ImageWidget? fill;
    public bool hideWorldBar = true;

    private singo? lion;
    private float full;

    protected override void OnFirstFrame()
    {
        lion = Scene.FindWithTag("singo")?.GetComponent<singo>();
        if (lion is null)
        {
            Object.SetActive(false);
            return;
        }
        // The lion's own count of his health starts with the fight; his health now is the full bar.
        full = lion.maxHP > 0 ? lion.maxHP : lion.HP;
        if (hideWorldBar && lion.HPBarSprite?.Object.Parent is { } frame)
            foreach (var picture in frame.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                picture.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (lion is null) return;
        if (lion.Object.IsDestroyed || lion.HPBarSprite?.Object.Parent is { ActiveSelf: false })
        {
            Object.SetActive(false);
            return;
        }
        if (lion.maxHP > 0) full = lion.maxHP;
        if (fill is not null) fill.FillAmount = full > 0 ? Math.Clamp(lion.HP / full, 0f, 1f) : 0f;
    }
}
