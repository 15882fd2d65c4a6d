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
        var pose = SingoPose.Stand;
        // The six-blade style throws in mid-air and keeps its jump pose there.
        if (boss?.GetComponent<singo>() is { Style: SingoStyle.MarksSixBlades } && (boss.GetComponent<Body>()?.Velocity.Y ?? 0f) != 0f)
            pose = SingoPose.Jump;
        animator.SetInteger(singo.PoseParameter, (int)pose);
    }
}
