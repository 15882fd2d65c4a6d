/*
 * Drives the menu scene's panels with simulated clicks and checks what the player would then see.
 * Each test starts its own MenuRun on "menu", clicks widgets by name, and reads the outcome from
 * object visibility, text, links or saved preferences. The private helpers reduce a panel to plain
 * values, the book to the title of its open page and a credits list to pairs of text and link, so
 * the tests can compare against literals.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>The panels of the menu: the learning book, the credits, the exit question and the music switch.</summary>
public class MenuPanelTests
{
    /// <summary>
    /// The order is the page order: the first entry is the page the book opens on, the last is
    /// where "next page" greys out.
    /// </summary>
    private static readonly string[] Subjects = ["Keris", "Tombak", "Pecut", "Macan", "Merak", "Ular", "Singo"];

    /// <summary>
    /// Fails unless exactly one page is active, so a page turn that leaves the old page showing is
    /// caught here and not only by a wrong title.
    /// </summary>
    private static string ShownPage(MenuRun run)
    {
        var pages = run.Scene.FindByPath("/Canvas/buku/book/pages")!.Transform.Children;
        var shown = pages.Where(p => p.Object.ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0].Find("title")!.Object.GetComponent<TextWidget>()!.Text;
    }

    /// <summary>
    /// Goes through run.Object, which throws when no active object has the name, so a greyed-out
    /// button must still be on show.
    /// </summary>
    private static bool Interactable(MenuRun run, string button) => run.Object(button).GetComponent<ButtonWidget>()!.Interactable;

    [Fact]
    public void The_book_pages_forward_to_the_last_subject_and_back()
    {
        using var run = new MenuRun().Start("menu");
        run.Click("book button");
        Assert.Equal("Keris", ShownPage(run));
        Assert.False(Interactable(run, "previous page"));

        // "Keris" is already open, so six clicks walk the remaining subjects up to "Singo".
        foreach (var subject in Subjects.Skip(1))
        {
            run.Click("next page");
            Assert.Equal(subject, ShownPage(run));
        }
        Assert.False(Interactable(run, "next page"));
        run.Click("next page"); // greyed out: nothing turns
        Assert.Equal("Singo", ShownPage(run));

        run.Click("previous page");
        Assert.Equal("Ular", ShownPage(run));
        Assert.True(Interactable(run, "next page"));

        run.Click("close book");
        Assert.False(run.IsShown("/Canvas/buku"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Every_page_of_the_book_has_a_picture_and_a_reading()
    {
        using var run = new MenuRun().Start("menu");
        var pages = run.Scene.FindByPath("/Canvas/buku/book/pages")!.Transform.Children;

        // Reads the titles of hidden pages too and compares the whole sequence, so a missing,
        // extra or swapped page fails.
        Assert.Equal(Subjects, pages.Select(p => p.Find("title")!.Object.GetComponent<TextWidget>()!.Text));
        foreach (var page in pages)
        {
            // The added space makes the title a whole first word: the page "Ular" needs a reading
            // that begins with "Ular ".
            Assert.StartsWith(page.Find("title")!.Object.GetComponent<TextWidget>()!.Text + " ", page.Find("text")!.Object.GetComponent<TextWidget>()!.Text);
            Assert.Contains(page.Children, c => c.Object.Name.StartsWith("picture", StringComparison.Ordinal) && c.Object.GetComponent<ImageWidget>()?.Sprite is not null);
        }
    }

    /// <summary>
    /// Keeps the active rows whose name starts with the list's prefix and that carry a linkassets
    /// component, in child order. The text comes from the row's first child and the link from the
    /// row itself.
    /// </summary>
    private static List<(string Text, string Link)> Rows(MenuRun run, string list) =>
        run.Scene.FindByPath("/Canvas/kredit/panel/list/rows")!.Transform.Children
            .Where(r => r.Object.ActiveSelf && r.Object.Name.StartsWith(list, StringComparison.Ordinal) && r.Object.GetComponent<linkassets>() is not null)
            .Select(r => (r.GetChild(0).Object.GetComponent<TextWidget>()!.Text, r.Object.GetComponent<linkassets>()!.link))
            .ToList();

    [Fact]
    public void The_credits_read_top_to_bottom_in_their_order_and_the_empty_lists_hide()
    {
        using var run = new MenuRun().Start("menu");
        run.Click("credits button");

        Assert.Equal(
            [
                ("Klono — dibuat oleh Tim Klono. Semua gambar, suara, dan musik dibuat sendiri.", ""),
                (".NET — landasan program", "https://dotnet.microsoft.com"),
                ("System.CommandLine — perintah klono", "https://github.com/dotnet/command-line-api"),
                ("YamlDotNet — berkas adegan", "https://github.com/aaubry/YamlDotNet"),
                ("Aether.Physics2D — fisika", "https://github.com/nkast/Aether.Physics2D"),
            ],
            Rows(run, "partner"));
        Assert.Equal(["https://www.raylib.com", "https://github.com/wieslawsoltes/Svg.Skia", "https://github.com/mono/SkiaSharp"],
            Rows(run, "ui").Select(r => r.Link));
        // The row's name doubles as the assertion message, so a failure says which one is showing.
        foreach (var hidden in new[] { "3D heading", "3D gap", "3D", "sound heading", "sound gap", "sound" })
            Assert.False(run.IsShown("/Canvas/kredit/panel/list/rows/" + hidden), hidden);
        Assert.True(run.IsShown("/Canvas/kredit/panel/list/rows/ui heading"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_exit_question_quits_only_on_yes()
    {
        using var run = new MenuRun().Start("menu");

        run.Click("exit button");
        Assert.True(run.IsShown("/Canvas/keluar"));
        run.Click("no button");
        Assert.False(run.IsShown("/Canvas/keluar"));
        Assert.False(run.Application.QuitRequested);

        // "no" closed the question, so it has to be opened again before "yes button" can be found.
        run.Click("exit button");
        run.Click("yes button");
        Assert.True(run.Application.QuitRequested);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void The_music_switch_flips_the_setting_and_shows_it(float before, float after)
    {
        using var run = new MenuRun().Start("menu");
        // Written after the scene has started, so both cases pass only if the click goes by the
        // value stored at that moment.
        run.Prefs.SetFloat("bgm_volume", before);
        var sound = run.Object("sound button");

        run.Click("sound button");

        Assert.Equal(after, run.Prefs.GetFloat("bgm_volume"));
        var setting = sound.GetComponent<sound_setting>()!;
        // A non-zero setting must show the nyala colour and zero the mati colour: starting from 1,
        // the click stores 0 and the image turns to mati.
        Assert.Equal(after != 0f ? setting.nyala : setting.mati, sound.GetComponent<ImageWidget>()!.Color);
    }
}
