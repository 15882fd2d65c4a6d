using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A shop button that says whether the coins cover its price: greyed (not interactable, drawn
/// with `gambarKurang` where set) with "Kurang N" on its label while they don't, "Beli" once they do. A greyed button whose press
/// buys nothing by itself (the whip's, which opens a question) shows `notifNotEnoughCoin` instead;
/// the buying buttons show their own.
/// </summary>
[NeedsComponent(typeof(ButtonWidget))]
public class hargaToko : Behaviour
{
    public int harga;
    /// <summary>The button's label, its own child "label" unless set.</summary>
    public SceneObject? label;
    public string beliText = "Beli";
    public SceneObject? notifNotEnoughCoin;
    /// <summary>The button's picture while the coins fall short; its own picture comes back after.</summary>
    public Sprite? gambarKurang;

    private Sprite? gambarBeli;
    private bool gambarBeliKept;

    private int shownCoins = int.MinValue;

    protected override void OnEnable() => Show();

    protected override void OnFrame()
    {
        if (Prefs.GetInt(PrefKeys.Coin) != shownCoins) Show();
    }

    protected override void OnPointerUp()
    {
        if (Prefs.GetInt(PrefKeys.Coin) < harga) notifNotEnoughCoin?.SetActive(true);
    }

    public void Show()
    {
        int coins = Prefs.GetInt(PrefKeys.Coin);
        shownCoins = coins;
        bool covered = coins >= harga;
        Need.Component<ButtonWidget>(Object).Interactable = covered;
        if (gambarKurang is not null && Object.GetComponent<ImageWidget>() is { } image)
        {
            if (!gambarBeliKept)
            {
                gambarBeli = image.Sprite;
                gambarBeliKept = true;
            }
            image.Sprite = covered ? gambarBeli : gambarKurang;
        }
        var text = (label ?? Object.Transform.Find("label")?.Object)?.GetComponent<TextWidget>();
        if (text is null) return;
        // The shortfall, from coins that can be negative only in a damaged save.
        long missing = (long)harga - Math.Max(0, coins);
        text.Text = covered ? beliText : "Kurang " + missing.ToString(CultureInfo.InvariantCulture);
    }
}
