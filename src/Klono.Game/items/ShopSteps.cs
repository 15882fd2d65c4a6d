using Klono.Platform;

namespace Klono.Game;

/// <summary>The steps the shop buttons and the reward objects share.</summary>
internal static class ShopSteps
{
    /// <summary>Takes the price from "coin" if the balance covers it; false (and the notice shown) if not.</summary>
    public static bool Pay(PreferenceStore prefs, int price, SceneObject? notifNotEnoughCoin)
    {
        if (prefs.GetInt(PrefKeys.Coin) < price)
        {
            notifNotEnoughCoin?.SetActive(true);
            return false;
        }
        // Read again just before the write.
        prefs.SetInt(PrefKeys.Coin, prefs.GetInt(PrefKeys.Coin) - price);
        return true;
    }

    /// <summary>Plays a named object's audio source from its start; a missing object skips only this.</summary>
    public static void PlaySound(Scene scene, string name)
    {
        if (scene.Find(name)?.GetComponent<AudioSource>() is not { } source) return;
        source.Stop();
        source.Play();
    }

    /// <summary>Switches a child of an object off and on again, so its effect starts over; a missing object skips only this.</summary>
    public static void Restart(SceneObject? obj, int child)
    {
        if (obj?.Transform is not { } t || t.ChildCount <= child) return;
        var effect = t.GetChild(child).Object;
        effect.SetActive(false);
        effect.SetActive(true);
    }
}
