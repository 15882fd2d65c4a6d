using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>Sets the local scale of a list of objects to `size`: when shown, or on a collider press.</summary>
public class setscale : Behaviour
{
    /// <summary>Just short of 3 s, so it lands before anything the scene does at 3 s.</summary>
    public const float WaitTime = 2.9999f;

    public bool onstart;
    public bool ondown;
    public bool onwait;
    public List<SceneObject?> obj = new();
    public Vector3 size = Vector3.One;

    protected override void OnEnable()
    {
        if (!onstart) return;
        if (onwait) StartSequence(ScaleLater());
        else Scale();
    }

    protected override void OnColliderDown()
    {
        if (ondown) Scale();
    }

    private IEnumerator<Wait?> ScaleLater()
    {
        yield return Wait.Seconds(WaitTime);
        Scale();
    }

    private void Scale()
    {
        foreach (var o in obj)
            if (o is not null) o.Transform.LocalScale = size;
    }
}
