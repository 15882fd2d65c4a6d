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

    protected override void OnEnable() => getdata();

    protected override void OnFrame()
    {
        if (onUpdate && !Unchanged()) getdata();
    }

    public void getdata()
    {
        var text = Need.Component<TextWidget>(Object);
        if (intD) text.Text = firstText + Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) + lastText;
        if (stringD) text.Text = firstText + Prefs.GetString(key) + lastText;
        // Invariant, so a player's locale never turns 0.5 into "0,5".
        if (floatD) text.Text = firstText + Prefs.GetFloat(key).ToString(CultureInfo.InvariantCulture) + lastText;
        shown = (key, firstText, lastText, Prefs.GetInt(key), Prefs.GetString(key), BitConverter.SingleToInt32Bits(Prefs.GetFloat(key)));
    }

    // What the text was made from: each frame only a change is written, not a fresh text.
    private (string Key, string First, string Last, int Int, string Text, int FloatBits)? shown;

    private bool Unchanged() =>
        shown is { } s && ReferenceEquals(s.Key, key) && ReferenceEquals(s.First, firstText) && ReferenceEquals(s.Last, lastText)
        && s.Int == Prefs.GetInt(key) && s.FloatBits == BitConverter.SingleToInt32Bits(Prefs.GetFloat(key))
        && ReferenceEquals(s.Text, Prefs.GetString(key));
}
