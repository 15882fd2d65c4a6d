using Klono.Platform;

namespace Klono.Game;

/// <summary>A lock over a level button; it goes away when shown while its key `name` holds 1.</summary>
public class padlock : Behaviour
{
    /// <summary>The preference key that lifts the lock (not the object's name).</summary>
    public string name = "";

    protected override void OnEnable()
    {
        if (Prefs.GetInt(name) == 1) Object.SetActive(false);
    }
}
