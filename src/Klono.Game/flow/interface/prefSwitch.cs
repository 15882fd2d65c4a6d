using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// One panel, two faces: each time it shows, child 0 stands while the preference key `key` holds
/// `value` and child 1 while it does not (the whip panel thanks an owner and tells anyone else
/// where the whip is sold).
/// </summary>
public class prefSwitch : Behaviour
{
    public string key = "";
    public int value = 1;

    protected override void OnEnable()
    {
        bool set = Prefs.GetInt(key) == value;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(set);
        if (Transform.ChildCount > 1) Transform.GetChild(1).Object.SetActive(!set);
    }
}
