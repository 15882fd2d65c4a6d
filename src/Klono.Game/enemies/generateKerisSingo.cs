using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// On the boss's picture: the throw clip calls <see cref="shotKeris"/> at the release, which sends
/// a blade from `posKeris` and stands the boss again (or leaves it in its jump pose in mid-air).
/// </summary>
public class generateKerisSingo : Behaviour
{
    [Required]
    public Transform? posKeris;
    [Required]
    public SceneObject? keris;

    public void shotKeris()
    {
        var template = Need.Set(keris, nameof(keris));
        var from = Need.Set(posKeris, nameof(posKeris));
        Scene.Instantiate(template, from.Position);

        var animator = GetComponent<AnimationController>();
        if (animator is null) return;
        var boss = Object.Parent;
        if (boss?.Name == singo.Style4)
        {
            float rise = boss.GetComponent<Body>()?.Velocity.Y ?? 0f;
            animator.SetInteger("singo_state", rise == 0f ? singo.StateStand : singo.StateJump);
        }
        else
        {
            animator.SetInteger("singo_state", singo.StateStand);
        }
    }
}
