using Klono.Platform;

namespace Klono.Game;

/// <summary>Closes a panel when its object is released, as a widget or as a collider.</summary>
public class tutuppopup : Behaviour
{
    [Required]
    public SceneObject? obj;

    protected override void OnPointerUp() => Close();
    protected override void OnColliderUp() => Close();

    private void Close() => Need.Set(obj, nameof(obj)).SetActive(false);
}
