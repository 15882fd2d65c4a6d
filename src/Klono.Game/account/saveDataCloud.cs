using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Copies the coin balance and whip ownership to the signed-in player's cloud record. Nobody can
/// sign in yet, so a save is only counted and nothing leaves the device.
/// </summary>
public class saveDataCloud : Behaviour
{
    /// <summary>Saves asked for on this object; kept so a display or test can see them.</summary>
    public int SavesAsked { get; private set; }

    /// <summary>Returns at once; while nobody is signed in it does nothing more.</summary>
    public void saveData() => SavesAsked++;
}
