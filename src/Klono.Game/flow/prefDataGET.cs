using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Shows a stored preference on the text of its own object, between `firstText` and `lastText`:
/// when shown, each frame with `onUpdate`, or from a button. With several kinds selected, the last
/// one written wins (int, then string, then float).
/// </summary>
[NeedsComponent(typeof(TextWidget))]
public class prefDataGET : Behaviour
{
    public string firstText = "";
    public string lastText = "";
    public string key = "";
    public bool intD;
    public bool stringD;
    public bool floatD;
    public bool onUpdate;

    protected internal override void OnEnable() => getdata();

    protected internal override void OnFrame()
    {
        if (onUpdate) getdata();
    }

    public void getdata()
    {
        var text = Need.Component<TextWidget>(Object, $"'{Object.Name}'");
        if (intD) text.Text = firstText + Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) + lastText;
        if (stringD) text.Text = firstText + Prefs.GetString(key) + lastText;
        // Invariant, so a player's locale never turns 0.5 into "0,5".
        if (floatD) text.Text = firstText + Prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture) + lastText;
    }
}
