using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A credit row that opens its `link` when clicked. On the first row of a list named "partner",
/// "ui", "3D" or "sound" it fills the list from the app configuration on the first frame: the
/// row takes the first entry and a copy of it, named like the row plus the entry's number, is put
/// directly after it for each further entry. The partner list's first row is the game's own
/// credit. An empty list hides the row and the heading and gap above it.
/// </summary>
public class linkassets : Behaviour
{
    /// <summary>Objects above an empty list's row that go with it (its heading and spacing).</summary>
    public const int RowsAboveHiddenWithEmptyList = 2;

    public string link = "";

    protected override void OnFirstFrame()
    {
        if (!IsListName(Object.Name)) return;
        var config = Need.Set(appConfig.Find(Scene), "appConfig");
        var (texts, links) = config.CreditList(Object.Name)!.Value;
        if (texts.Count != links.Count)
            Log.Error($"appConfig: the \"{Object.Name}\" credits have {texts.Count} texts and {links.Count} links");

        if (texts.Count > 0) FillRows(texts, links);
        else HideRowAndHeading();

        if (Object.Name == "partner") SetRow(Object, config.creditText, config.creditLink);
    }

    protected override void OnPointerClick()
    {
        // The host opens http and https addresses only.
        if (link.Length > 0) Engine.Application.OpenUrl(link);
    }

    public void setlink(string link) => this.link = link;

    private static bool IsListName(string name) => name is "partner" or "ui" or "3D" or "sound";

    private void FillRows(List<string> texts, List<string> links)
    {
        SetRow(Object, texts[0], LinkAt(links, 0));
        var parent = Object.Parent;
        for (int j = 1; j < texts.Count; j++)
        {
            // Each copy goes straight after the first row, so later entries end up nearer it.
            var copy = Scene.Instantiate(Object, parent);
            copy.Transform.SiblingIndex = Transform.SiblingIndex + 1;
            copy.Name = Object.Name + (j + 1).ToString(CultureInfo.InvariantCulture);
            SetRow(copy, texts[j], LinkAt(links, j));
        }
    }

    private void HideRowAndHeading()
    {
        int index = Transform.SiblingIndex;
        var parent = Transform.Parent;
        Object.SetActive(false);
        for (int k = 1; k <= RowsAboveHiddenWithEmptyList; k++)
        {
            int above = index - k;
            if (above < 0) break;
            var sibling = parent is not null ? parent.GetChild(above).Object : Scene.Roots[above];
            sibling.SetActive(false);
        }
    }

    private static string LinkAt(List<string> links, int j) => j < links.Count ? links[j] : "";

    private static void SetRow(SceneObject row, string text, string link)
    {
        if (row.Transform.ChildCount == 0) throw new MissingObjectException($"credit row '{row.Name}' has no child for its text");
        var first = row.Transform.GetChild(0).Object;
        Need.Component<TextWidget>(first, $"the first child of '{row.Name}'").Text = text;
        Need.Component<linkassets>(row, $"'{row.Name}'").link = link;
    }
}
