/*
 * Checks that the credits list and the page buttons take their texts and addresses from the
 * appConfig object. Config is put in the scene before the first frame, then linkassets turns one
 * template row into a list and bukalink picks an address by its object's name. Clicks are a Press
 * and a Release, and their result is read from the application's OpenedUrls. The last test moves
 * between two scenes to see that one configuration survives.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class CreditsTests
{
    /// <summary>
    /// Texts and links are paired by index, so each pair of arrays must keep the same length and
    /// order. No entries are given for a "sound" list, which the empty-list test relies on.
    /// </summary>
    private static SceneObject Config(string name = "appConfig")
    {
        // Built outside the scene, the way a scene file brings it in.
        var obj = new SceneObject(name);
        var c = obj.AddComponent<appConfig>();
        c.rateLink = "https://rate.example";
        c.moreGamesLink = "https://more.example";
        c.webLink = "https://web.example";
        c.creditText = "Klono";
        c.creditLink = "https://klono.example";
        (c.partnerTexts, c.partnerLinks) = (["Mitra A", "Mitra B", "Mitra C"], ["https://a.example", "https://b.example", "https://c.example"]);
        (c.uiTexts, c.uiLinks) = (["Ikon", "Huruf", "Bingkai"], ["https://ikon.example", "https://huruf.example", "https://bingkai.example"]);
        return obj;
    }

    private static SceneObject Row(FlowScene s, string name, SceneObject parent)
    {
        var row = s.Add(name, parent);
        // The text has to be the row's first child, because Shown reads GetChild(0). Both "?" and
        // the link below must be replaced when the list is filled.
        s.Add("text", row).AddComponent<TextWidget>().Text = "?";
        row.AddComponent<linkassets>().link = "https://designer.example";
        return row;
    }

    /// <summary>
    /// A row without linkassets yields an empty link, so the comparison fails with readable values
    /// instead of a null reference.
    /// </summary>
    private static (string Name, string Text, string Link) Shown(Transform row) =>
        (row.Object.Name, row.GetChild(0).Object.GetComponent<TextWidget>()!.Text, row.Object.GetComponent<linkassets>()?.link ?? "");

    /// <summary>
    /// The first partner row shows creditText and creditLink in place of the first partner entry,
    /// so "Mitra A" is not expected. The ui list starts with its own first entry.
    /// </summary>
    [Theory]
    [InlineData("partner", "Klono|https://klono.example", "Mitra C|https://c.example", "Mitra B|https://b.example")]
    [InlineData("ui", "Ikon|https://ikon.example", "Bingkai|https://bingkai.example", "Huruf|https://huruf.example")]
    public void ListFillsCopiesStraightAfterTheFirstRow(string list, string first, string second, string third)
    {
        var s = new FlowScene();
        s.Scene.Adopt(Config());
        var content = s.Add("Content");
        s.Add("title", content).AddComponent<TextWidget>().Text = "Judul";
        Row(s, list, content);

        // Three frames instead of one, so a list that filled itself again on a later frame would
        // show extra rows.
        s.Frames(3);

        var rows = content.Transform.Children.Skip(1).Select(Shown).ToArray();
        var expected = new[] { first, second, third }.Select(e => e.Split('|')).ToArray();
        // Each copy goes directly behind the template and pushes earlier copies down: after copy 2
        // the order is list, list2; after copy 3 it is list, list3, list2.
        Assert.Equal([list, list + "3", list + "2"], rows.Select(r => r.Name));
        Assert.Equal(expected.Select(e => e[0]), rows.Select(r => r.Text));
        Assert.Equal(expected.Select(e => e[1]), rows.Select(r => r.Link));
        Assert.Equal("Judul", content.Transform.GetChild(0).Object.GetComponent<TextWidget>()!.Text);
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void ClickOnACopiedRowOpensItsOwnLink()
    {
        var s = new FlowScene();
        s.Scene.Adopt(Config());
        var content = s.Add("Content");
        Row(s, "ui", content);
        s.Frame();

        // A press on the row's text reaches the row.
        var text = content.Transform.Find("ui3")!.GetChild(0).Object;
        s.Press(text, PointerTargetKind.Widget);
        s.Release(text, PointerTargetKind.Widget);

        // ui3 carries the third entry of uiLinks; a copy that kept the template's address would
        // fail here.
        Assert.Equal(["https://bingkai.example"], s.Application.OpenedUrls);
    }

    /// <summary>
    /// With three objects above, the row sits at index 3, so 1, 2 and 3 are hidden and 0 stays
    /// active.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { true, false, false, false })]
    [InlineData(1, new[] { false, false })]   // fewer than two above: only what is there
    [InlineData(0, new[] { false })]
    public void EmptyListHidesItsRowAndTheTwoObjectsAboveIt(int above, bool[] activeAfter)
    {
        var s = new FlowScene();
        s.Scene.Adopt(Config());
        var content = s.Add("Content");
        for (int i = 0; i < above; i++) s.Add($"above {i}", content);
        Row(s, "sound", content);

        s.Frame();

        Assert.Equal(activeAfter, content.Transform.Children.Select(c => c.Object.ActiveSelf));
        Assert.Empty(s.Errors());
    }

    /// <summary>
    /// "review" and "rate" share rateLink, and the two "more" names share moreGamesLink.
    /// "instagram" matches no configured name and keeps the link set on its component.
    /// </summary>
    [Theory]
    [InlineData("review", "https://rate.example")]
    [InlineData("rate", "https://rate.example")]
    [InlineData("more game", "https://more.example")]
    [InlineData("more apps", "https://more.example")]
    [InlineData("web", "https://web.example")]
    [InlineData("instagram", "https://designer.example")]
    public void PageButtonTakesItsLinkByNameAndOpensItOnRelease(string name, string opened)
    {
        var s = new FlowScene();
        s.Scene.Adopt(Config());
        var button = s.Add(name);
        button.AddComponent<bukalink>().link = "https://designer.example";
        s.Frame();

        s.Press(button, PointerTargetKind.Widget);
        s.Release(button, PointerTargetKind.Widget);
        s.Press(button, PointerTargetKind.Collider);
        s.Release(button, PointerTargetKind.Collider);

        // Two clicks, one for each target kind, must give exactly two openings; opening on both
        // press and release would give four.
        Assert.Equal([opened, opened], s.Application.OpenedUrls);
    }

    [Fact]
    public void ConfigurationOutlivesSceneLoadsAndStaysOne()
    {
        var scenes = new CodeSceneSource()
            .Add("menu", _ => [Config()])
            .Add("kredit", _ =>
            {
                var button = new SceneObject("rate");
                button.AddComponent<bukalink>();
                return [button];
            });
        // The FlowScene constructor loads "menu", so a custom source must contain a scene of that
        // name.
        var s = new FlowScene(scenes: scenes);
        s.Frame();
        var kept = Assert.Single(s.Scene.FindAll<appConfig>());

        // This scene builds no configuration of its own, so the button can get its link only from
        // the object kept from the menu.
        Assert.True(s.Engine.LoadSceneNow("kredit"));
        s.Frame();
        Assert.Equal("https://rate.example", s.Scene.Find("rate")!.GetComponent<bukalink>()!.link);

        // Back in the menu its own configuration object is built again; the kept one stays the only one.
        Assert.True(s.Engine.LoadSceneNow("menu"));
        s.Frame();
        Assert.Same(kept, Assert.Single(s.Scene.FindAll<appConfig>()));
    }
}
