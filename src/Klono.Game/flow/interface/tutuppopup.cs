using Klono.Platform;

namespace Klono.Game;

/// <summary>Closes a panel when its object is released, as a widget or as a collider.</summary>
public class tutuppopup : ReleaseButton
{
    [Required]
    public SceneObject? obj;

    protected override void Released() => Need.Set(obj, nameof(obj)).SetActive(false);
}
