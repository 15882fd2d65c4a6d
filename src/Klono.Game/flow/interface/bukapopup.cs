using Klono.Platform;

namespace Klono.Game;

/// <summary>Opens a panel when its object is released, as a widget or as a collider.</summary>
public class bukapopup : Behaviour
{
    [Required]
    public SceneObject? obj;

    protected override void OnPointerUp() => Open();
    protected override void OnColliderUp() => Open();

    private void Open() => Need.Set(obj, nameof(obj)).SetActive(true);
}
