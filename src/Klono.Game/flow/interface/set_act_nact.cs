using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows and hides lists of objects: when its object is shown (`onstart`), on a press of its
/// collider (unless `untouch`), or from a button. The delayed run counts real seconds, so a panel
/// opened while the game is paused still gets its objects shown.
/// </summary>
public class set_act_nact : Behaviour
{
    public List<SceneObject?> obj_active = new();
    public List<SceneObject?> obj_nonactive = new();
    public bool untouch;
    public bool onstart;
    public bool ondelay;
    public float delay_time;

    protected override void OnEnable()
    {
        if (onstart) RunOrDelay();
    }

    protected override void OnColliderUp()
    {
        if (!untouch) RunOrDelay();
    }

    /// <summary>Runs the lists after `delay_time` real seconds, whatever `ondelay` says.</summary>
    public void on_delay() => StartSequence(RunAfterDelay());

    public void active_obj()
    {
        foreach (var o in obj_active) o?.SetActive(true);
    }

    public void non_active_obj()
    {
        foreach (var o in obj_nonactive) o?.SetActive(false);
    }

    public void active_specific_obj(int a)
    {
        if (a >= 0 && a < obj_active.Count) obj_active[a]?.SetActive(true);
    }

    public void non_active_specific_obj(int a)
    {
        if (a >= 0 && a < obj_nonactive.Count) obj_nonactive[a]?.SetActive(false);
    }

    /// <summary>Shows the first list, then hides the second, so an object in both ends hidden.</summary>
    internal static void RunLists(List<SceneObject?> active, List<SceneObject?> nonactive)
    {
        foreach (var o in active) o?.SetActive(true);
        foreach (var o in nonactive) o?.SetActive(false);
    }

    private void RunOrDelay()
    {
        if (ondelay) on_delay();
        else RunLists(obj_active, obj_nonactive);
    }

    private IEnumerator<Wait?> RunAfterDelay()
    {
        yield return Wait.RealSeconds(delay_time);
        RunLists(obj_active, obj_nonactive);
    }
}
