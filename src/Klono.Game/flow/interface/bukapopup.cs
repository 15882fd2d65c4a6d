using Klono.Platform;

namespace Klono.Game;

/// <summary>Opens a panel when its object is released, as a widget or as a collider.</summary>
public class bukapopup : ReleaseButton
{
    [Required]
    public SceneObject? obj;

    protected override void Released() => Need.Set(obj, nameof(obj)).SetActive(true);
}
