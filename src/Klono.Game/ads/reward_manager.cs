using Klono.Platform;

namespace Klono.Game;

/// <summary>Receives how a rewarded video ended: shows the reward or the failure message.</summary>
public class reward_manager : Behaviour
{
    [Required]
    public SceneObject? reward_obj;
    [Required]
    public SceneObject? gagal_obj;

    public void reward() => Need.Set(reward_obj, nameof(reward_obj)).SetActive(true);

    public void gagal() => Need.Set(gagal_obj, nameof(gagal_obj)).SetActive(true);
}
