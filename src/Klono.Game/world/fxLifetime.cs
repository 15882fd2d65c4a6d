using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A drawn flash that shows for a moment and goes: each time its object is shown it grows from
/// `growFrom` to `growTo` times its own scale, fades out over the last part of `life` (from
/// `fadeStart`, a fraction of it) and then hides its object. Runs on game time, so it holds
/// still with the impact freeze. A slash arc, a lash's trail, the flash of a strike.
/// </summary>
[NeedsComponent(typeof(SpriteRenderer))]
public class fxLifetime : Behaviour
{
    public float life = 0.16f;
    public float fadeStart = 0.35f;
    public float growFrom = 0.85f;
    public float growTo = 1.1f;

    private float age;
    private Vector3 baseScale;
    private Color baseColor;
    private bool known;

    protected override void OnEnable()
    {
        var picture = Need.Component<SpriteRenderer>(Object);
        if (!known)
        {
            baseScale = Transform.LocalScale;
            baseColor = picture.Color;
            known = true;
        }
        age = 0;
        Apply(picture, 0f);
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        float t = life <= 0 ? 1f : Math.Clamp(age / life, 0f, 1f);
        Apply(Need.Component<SpriteRenderer>(Object), t);
        if (t >= 1f) Object.SetActive(false);
    }

    private void Apply(SpriteRenderer picture, float t)
    {
        float grow = growFrom + (growTo - growFrom) * (1f - (1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(baseScale.X * grow, baseScale.Y * grow, baseScale.Z);
        float fade = t <= fadeStart ? 1f : 1f - (t - fadeStart) / MathF.Max(1e-4f, 1f - fadeStart);
        picture.Color = baseColor.WithAlpha(baseColor.A * fade);
    }
}
