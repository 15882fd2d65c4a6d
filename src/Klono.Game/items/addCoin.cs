using Klono.Platform;

namespace Klono.Game;

/// <summary>Adds coins to the balance and asks the cloud copy to follow.</summary>
public class addCoin : Behaviour
{
    public void add(int coin)
    {
        Prefs.SetInt(PrefKeys.Coin, Prefs.GetInt(PrefKeys.Coin) + coin);
        GetComponent<saveDataCloud>()?.saveData();
    }
}
