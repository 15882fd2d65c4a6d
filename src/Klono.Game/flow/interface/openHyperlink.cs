using System.Text;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Makes the &lt;link="ADDRESS"&gt;…&lt;/link&gt; parts of its object's text clickable: the link
/// under the pointer is coloured `hovercolor` (every place its words appear), and a click on it
/// opens its address in the browser. Moving off restores the text as it was made.
/// </summary>
[NeedsComponent(typeof(TextWidget))]
public class openHyperlink : Behaviour
{
    /// <summary>A rich-text colour, such as "#D9A33B" or "gold".</summary>
    public string hovercolor = "#D9A33B";

    private bool hover;
    private string originaltext = "";

    protected override void OnCreate() =>
        originaltext = Need.Component<TextWidget>(Object).Text;

    protected override void OnFrame()
    {
        var text = Need.Component<TextWidget>(Object);
        var link = LinkUnderPointer(text);
        if (link is not null && !hover)
        {
            var visible = VisibleText(text.Text, link);
            if (visible.Length > 0) text.Text = ColourOutsideTags(text.Text, visible, hovercolor);
            hover = true;
        }
        else if (link is null && hover)
        {
            text.Text = originaltext;
            hover = false;
        }
    }

    protected override void OnPointerClick()
    {
        // Only the primary button reaches widgets as presses.
        var text = Need.Component<TextWidget>(Object);
        // The host opens http and https addresses only.
        if (LinkUnderPointer(text) is { Length: > 0 } address) Engine.Application.OpenUrl(address);
    }

    // Interface canvases are laid out in screen pixels, so the pointer's screen point is the one to test.
    private string? LinkUnderPointer(TextWidget text) =>
        WidgetLayout.LinkAt(text, Input.PointerPosition, Engine.Application.ScreenWidth, Engine.Application.ScreenHeight);

    /// <summary>The words a player reads for the first link with this address.</summary>
    private static string VisibleText(string text, string link)
    {
        var words = new StringBuilder();
        bool found = false;
        foreach (var run in RichText.Parse(text))
        {
            if (run.Link == link)
            {
                words.Append(run.Text);
                found = true;
            }
            else if (found) break;
        }
        return words.ToString();
    }

    /// <summary>
    /// Wraps every place the words appear in a colour tag, in the text between tags only: an
    /// address that happens to contain the words must stay a working link.
    /// </summary>
    internal static string ColourOutsideTags(string text, string words, string colour)
    {
        var result = new StringBuilder(text.Length + 32);
        int i = 0;
        while (i < text.Length)
        {
            int tagEnd = TagEnd(text, i);
            if (tagEnd > i)
            {
                result.Append(text, i, tagEnd - i);
                i = tagEnd;
                continue;
            }
            if (text.AsSpan(i).StartsWith(words, StringComparison.Ordinal) && !CrossesTag(text, i, words.Length))
            {
                result.Append("<color=").Append(colour).Append('>').Append(words).Append("</color>");
                i += words.Length;
                continue;
            }
            result.Append(text[i]);
            i++;
        }
        return result.ToString();
    }

    /// <summary>The end of a tag starting at i ("&lt;…&gt;" with no '&lt;' inside), or -1.</summary>
    private static int TagEnd(string text, int i)
    {
        if (text[i] != '<') return -1;
        int close = text.IndexOf('>', i + 1);
        if (close < 0) return -1;
        int inner = text.IndexOf('<', i + 1, close - i - 1);
        return inner >= 0 ? -1 : close + 1;
    }

    /// <summary>Whether a tag starts inside text[i, i + length).</summary>
    private static bool CrossesTag(string text, int i, int length)
    {
        for (int k = i; k < i + length; k++)
            if (TagEnd(text, k) >= 0) return true;
        return false;
    }
}
