/*
 * Checks the two components that join preferences to a scene: prefDataGET writes a stored value
 * into a text, and prefDataSet parses a string and stores it. Both work when their object is
 * enabled, so the tests create it hidden, fill in the fields and then activate it. Flags select
 * the kinds int, string and float, which are handled in that order on a single key.
 */
using System.Globalization;
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class PreferenceTests
{
    private static TextWidget Display(FlowScene s, string first, string last, bool intD, bool stringD, bool floatD)
    {
        var obj = s.AddHidden("display");
        var text = obj.AddComponent<TextWidget>();
        text.Text = "unchanged";
        var g = obj.AddComponent<prefDataGET>();
        (g.firstText, g.lastText, g.key, g.intD, g.stringD, g.floatD) = (first, last, "coin", intD, stringD, floatD);
        // Activation comes last: it triggers the reading, which needs the key, texts and flags
        // already set.
        obj.SetActive(true);
        return text;
    }

    /// <summary>"int:120", "string:seratus", "float:0.5" or "" for nothing stored.</summary>
    private static void Store(PreferenceStore prefs, string stored)
    {
        if (stored.Length == 0) return;
        // Splits at the first colon, so "int:120" gives the kind "int" and the value "120".
        var (kind, value) = (stored[..stored.IndexOf(':')], stored[(stored.IndexOf(':') + 1)..]);
        switch (kind)
        {
            case "int": prefs.SetInt("coin", int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "float": prefs.SetFloat("coin", float.Parse(value, CultureInfo.InvariantCulture)); break;
            // Any other prefix is stored as a string, so a mistyped kind does not fail here.
            default: prefs.SetString("coin", value); break;
        }
    }

    /// <summary>
    /// Reading a value as another kind gives that kind's zero. With int:120 and both intD and
    /// stringD, the text becomes "[120]" and then "[]", as the string read finds nothing.
    /// </summary>
    [Theory]
    [InlineData("int:120", "Koin: ", " buah", true, false, false, "Koin: 120 buah")]
    [InlineData("int:120", "", "", true, false, false, "120")]
    [InlineData("string:seratus", "x", "", false, true, false, "xseratus")]
    [InlineData("float:0.5", "", "%", false, false, true, "0.5%")]
    [InlineData("float:1", "", "", false, false, true, "1")]
    // Several kinds: each writes in turn, so the last one wins even when it reads nothing.
    [InlineData("string:seratus", "[", "]", true, true, false, "[seratus]")]
    [InlineData("int:120", "[", "]", true, true, false, "[]")]
    [InlineData("int:120", "[", "]", true, false, true, "[0]")]
    [InlineData("float:0.5", "[", "]", true, true, true, "[0.5]")]
    [InlineData("int:120", "[", "]", false, false, false, "unchanged")]
    // A key never written reads the type's zero.
    [InlineData("", "Rp", ",-", true, false, false, "Rp0,-")]
    [InlineData("", "Rp", ",-", false, true, false, "Rp,-")]
    [InlineData("", "Rp", ",-", false, false, true, "Rp0,-")]
    public void ShowsTheStoredValueJoinedToItsTexts(string stored, string first, string last, bool intD, bool stringD, bool floatD, string shown)
    {
        var s = new FlowScene();
        Store(s.Prefs, stored);

        var text = Display(s, first, last, intD, stringD, floatD);

        // No frame has run since the activation, so the text must already be written by then.
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void OnUpdateFollowsTheStoreEachFrame()
    {
        var s = new FlowScene();
        var text = Display(s, "", "", intD: true, false, false);
        // Activation has already shown "0" for the unset key; without this flag the later 7 would
        // not appear.
        text.Object.GetComponent<prefDataGET>()!.onUpdate = true;
        s.Frame();
        s.Prefs.SetInt("coin", 7);
        s.Frame();
        Assert.Equal("7", text.Text);
    }

    /// <summary>
    /// The expected value is an object, so its type counts too: 42, "42" and 42f are three
    /// different results. The last case fails because 99999999999 is above the int maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    // data, kinds, what the key holds afterwards (a key holds one value: the last kind written)
    [InlineData("42", true, false, false, 42, false)]
    [InlineData("-3", true, false, false, -3, false)]
    [InlineData("42", true, true, false, "42", false)]
    [InlineData("42", true, true, true, 42f, false)]
    [InlineData("2.5", false, false, true, 2.5f, false)]
    [InlineData("2.5", true, true, true, null, true)]       // not a whole number: stops before the other kinds
    [InlineData("abc", false, true, true, "abc", true)]     // the kind before the failing one stays written
    [InlineData("1,5", false, false, true, null, true)]     // a comma is no decimal point, whatever the locale
    [InlineData("1e39", false, false, true, null, true)]    // beyond a float
    [InlineData("NaN", false, false, true, null, true)]
    [InlineData("99999999999", true, false, false, null, true)]
    public void WriterStoresEachSelectedKindUntilOneDoesNotParse(string data, bool intD, bool stringD, bool floatD, object? stored, bool logged)
    {
        var s = new FlowScene();
        var obj = s.AddHidden("writer");
        var w = obj.AddComponent<prefDataSet>();
        (w.key, w.data, w.intD, w.stringD, w.floatD) = ("halaman", data, intD, stringD, floatD);

        obj.SetActive(true);

        // A key that was never written gives null here, which matches the null in the cases where
        // nothing is stored.
        Assert.Equal(stored, s.Prefs.Snapshot().GetValueOrDefault("halaman"));
        // The error must name both the component and the rejected data, and cases that parse must
        // log no such line.
        Assert.Equal(logged, s.Errors().Any(e => e.Contains("prefDataSet") && e.Contains(data)));
    }
}
