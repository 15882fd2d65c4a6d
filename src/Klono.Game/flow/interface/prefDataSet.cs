using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Writes `data` under `key`: when shown, each frame with `onUpdate`, or from a button; as an int,
/// a string and/or a float, in that order. Data that doesn't read as the number asked for writes
/// nothing from there on, and says so in the log.
/// </summary>
public class prefDataSet : Behaviour
{
    public string key = "";
    public string data = "";
    public bool intD;
    public bool stringD;
    public bool floatD;
    public bool onUpdate;

    protected override void OnEnable() => setdata();

    protected override void OnFrame()
    {
        if (onUpdate) setdata();
    }

    public void setdata()
    {
        if (intD)
        {
            // Invariant parsing, so the same data means the same number on every player's machine.
            if (!int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            {
                Refuse("a whole number");
                return;
            }
            Prefs.SetInt(key, i);
        }
        if (stringD) Prefs.SetString(key, data);
        if (floatD)
        {
            if (!float.TryParse(data, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            {
                Refuse("a number");
                return;
            }
            Prefs.SetFloat(key, f);
        }
    }

    private void Refuse(string kind) =>
        Log.Error($"prefDataSet on '{Object.Name}': \"{data}\" is not {kind}; \"{key}\" not written");
}
