using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A book of learning pages: the object's direct children, in order, one shown at a time, paged
/// with the `kiri` (previous) and `kanan` (next) buttons. It opens at the stored "halaman".
/// </summary>
public class materi : Behaviour
{
    [Required]
    public ButtonWidget? kanan;
    [Required]
    public ButtonWidget? kiri;

    private int urutan;

    protected override void OnFirstFrame() => set_halaman(Prefs.GetInt(PrefKeys.Halaman));

    protected override void OnFrame()
    {
        Need.Set(kiri, nameof(kiri)).Interactable = urutan != 0;
        Need.Set(kanan, nameof(kanan)).Interactable = urutan + 1 != Transform.ChildCount;
    }

    /// <summary>Moves by `a` pages (the buttons pass −1 and 1).</summary>
    public void set_halaman(int a)
    {
        urutan += a;
        ShowPage();
    }

    /// <summary>Jumps to page `a`.</summary>
    public void halaman_baru(int a)
    {
        urutan = a;
        ShowPage();
    }

    /// <summary>Hides every page, then shows the current one; an index outside the book shows none.</summary>
    private void ShowPage()
    {
        var pages = Transform.Children.ToArray();
        foreach (var page in pages) page.Object.SetActive(false);
        if (urutan >= 0 && urutan < pages.Length) pages[urutan].Object.SetActive(true);
    }
}
