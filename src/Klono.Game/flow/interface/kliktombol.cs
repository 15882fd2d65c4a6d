using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The press effect of a button: squashed (wider and flatter, or just smaller with `nogepeng`)
/// with a click while held, back to its first-frame size on release. With `unscale` only presses
/// on its collider squash it, not widget presses.
/// </summary>
public class kliktombol : Behaviour
{
    public const float Squash = 1.2f;

    public bool nogepeng;
    public bool unscale;
    public AudioClip? suaratombol;

    private float Xawal;
    private float Yawal;
    private AudioSource? obj;

    protected override void OnFirstFrame()
    {
        var scale = Transform.LocalScale;
        Xawal = scale.X;
        Yawal = scale.Y;
        if (obj is null)
        {
            obj = Object.AddComponent<AudioSource>();
            obj.PlayOnAwake = false;
            obj.Clip = suaratombol;
        }
    }

    protected override void OnColliderDown() => gepeng();
    protected override void OnColliderUp() => normal();

    protected override void OnPointerDown()
    {
        if (!unscale) gepeng();
    }

    protected override void OnPointerUp()
    {
        if (!unscale) normal();
    }

    /// <summary>Squashes from the current scale, so a second press squashes again.</summary>
    public void gepeng()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = nogepeng
            ? new Vector3(s.X / Squash, s.Y / Squash, 1f)
            : new Vector3(s.X * Squash, s.Y / Squash, 1f);
        obj?.Play();
    }

    /// <summary>Back to the scale of the first frame.</summary>
    public void normal() => Transform.LocalScale = new Vector3(Xawal, Yawal, 1f);
}
