using Klono.Platform;

namespace Klono.Game;

/// <summary>Each time its object is shown, runs its lists 3 game seconds later, unless hidden first.</summary>
public class wait_set_act : Behaviour
{
    public const float Delay = 3f;

    public List<SceneObject?> obj_active = new();
    public List<SceneObject?> obj_nonactive = new();

    protected override void OnEnable() => StartSequence(RunLater());

    private IEnumerator<Wait?> RunLater()
    {
        yield return Wait.Seconds(Delay);
        set_act_nact.RunLists(obj_active, obj_nonactive);
    }
}
