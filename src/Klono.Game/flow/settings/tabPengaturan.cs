using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A tab of the settings panel: a click shows its page `halaman` and hides the other pages beside
/// it (and gives up a key still being chosen). The tab stands out while its page shows, in
/// `pilih`, the others in `biasa`; its label `teks` follows.
/// </summary>
public class tabPengaturan : Behaviour
{
    [Required]
    public SceneObject? halaman;
    public ImageWidget? gambar;
    public TextWidget? teks;
    public Color pilih = Color.White;
    public Color biasa = new(0.62f, 0.52f, 0.46f, 1f);
    public Color teksPilih = new(0.953f, 0.89f, 0.765f, 1f);
    public Color teksBiasa = new(0.85f, 0.78f, 0.7f, 1f);

    protected override void OnPointerClick()
    {
        var page = Need.Set(halaman, nameof(halaman));
        if (page.Transform.Parent is { } pages)
            foreach (var other in pages.Children)
                other.Object.SetActive(ReferenceEquals(other.Object, page));
        else page.SetActive(true);
        Engine.Settings.Capture = null;
    }

    protected override void OnFrame()
    {
        bool chosen = halaman is { ActiveSelf: true };
        if (gambar is not null) gambar.Color = chosen ? pilih : biasa;
        if (teks is not null) teks.Color = chosen ? teksPilih : teksBiasa;
    }
}
