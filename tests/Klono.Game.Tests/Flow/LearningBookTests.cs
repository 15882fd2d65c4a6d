/*
 * Checks the paging of materi, which opens at the page index stored under "halaman" and switches
 * its two buttons to match. Open builds a book with its pages as child objects, stores the index
 * first and runs a frame. AssertShows then steps once more and compares the visible page and both
 * buttons.
 */
using Klono.Platform;

namespace Klono.Game.Tests.Flow;

public class LearningBookTests
{
    private sealed record Book(FlowScene Scene, materi Materi, ButtonWidget Kiri, ButtonWidget Kanan, SceneObject[] Pages)
    {
        /// <summary>The index of the one page shown, -1 for none; fails if more than one shows.</summary>
        public int Shown => Pages.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).DefaultIfEmpty(-1).Single();
    }

    private static Book Open(int storedHalaman, int pages = 5)
    {
        var s = new FlowScene();
        // Zero is not written, so that case also covers a key that was never set.
        if (storedHalaman != 0) s.Prefs.SetInt("halaman", storedHalaman);
        var kiri = s.Add("kiri").AddComponent<ButtonWidget>();
        var kanan = s.Add("kanan").AddComponent<ButtonWidget>();
        var book = s.Add("materi");
        // materi is handed only the buttons, so its pages are these children, and their order
        // gives the page index.
        var shown = Enumerable.Range(0, pages).Select(i => s.Add($"halaman {i + 1}", book)).ToArray();
        var m = book.AddComponent<materi>();
        (m.kiri, m.kanan) = (kiri, kanan);
        s.Frame();
        return new Book(s, m, kiri, kanan, shown);
    }

    private static void AssertShows(Book b, int page, bool kiri, bool kanan)
    {
        // Lets a page change made just before take effect.
        b.Scene.Frame();
        Assert.Equal(page, b.Shown);
        Assert.Equal(kiri, b.Kiri.Interactable);
        Assert.Equal(kanan, b.Kanan.Interactable);
    }

    /// <summary>
    /// Indexes count from 0, so 4 is the last of five pages. kiri is off only at 0 and kanan only
    /// at 4, which is why 7 and -1 leave both on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(3, 3, true, true)]
    [InlineData(4, 4, true, false)]
    [InlineData(7, -1, true, true)]    // beyond the book: no page, and the buttons still follow the index
    [InlineData(-1, -1, true, true)]
    public void OpensAtTheStoredPage(int halaman, int page, bool kiri, bool kanan)
    {
        AssertShows(Open(halaman), page, kiri, kanan);
    }

    [Fact]
    public void PagingForwardReachesTheLastPageAndBackTheFirst()
    {
        var b = Open(0);
        // set_halaman takes a step, not a page: four steps of 1 lead from 0 to 4.
        for (int i = 0; i < 4; i++) b.Materi.set_halaman(1);
        AssertShows(b, 4, kiri: true, kanan: false);

        for (int i = 0; i < 4; i++) b.Materi.set_halaman(-1);
        AssertShows(b, 0, kiri: false, kanan: true);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void HalamanBaruJumpsToThePageFromAnywhere(int halaman)
    {
        var b = Open(halaman);
        // Here the argument is the page index itself, so the start does not matter, even 7 where
        // no page shows.
        b.Materi.halaman_baru(2);
        AssertShows(b, 2, kiri: true, kanan: true);
    }

    [Fact]
    public void ButtonsBoundInTheSceneTurnThePages()
    {
        var b = Open(0);
        // The method is found by component and method name, so renaming either breaks bindings
        // like this without a compile error.
        b.Kanan.OnClick.Add(new EventList.Call { Target = b.Materi.Object, Component = "materi", Method = "set_halaman", Argument = 1 });
        b.Scene.Press(b.Kanan.Object, PointerTargetKind.Widget);
        b.Scene.Release(b.Kanan.Object, PointerTargetKind.Widget);
        AssertShows(b, 1, kiri: true, kanan: true);
    }
}
