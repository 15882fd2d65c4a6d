/*
 * Presses an ad button in the demo scene through a scripted input file, has ShotRunner save a
 * screenshot, then reads single pixels of it to tell whether a full-screen piece covers the scene.
 * Both button names go through the same steps and must pass the same checks.
 */
using Klono.Desktop.Tests.Screenshots;
using Klono.Platform;
using SkiaSharp;

namespace Klono.Desktop.Tests.Ads;

public sealed class AdOverlayShotTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "klono-adshot-" + Guid.NewGuid().ToString("N"));
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public void Dispose()
    {
        // The folder is made inside the test, so a run that stops earlier leaves nothing to
        // delete.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    [DisplayTheory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void AFullScreenPieceIsDrawnOverTheScene(string button)
    {
        Directory.CreateDirectory(work);
        var input = Path.Combine(work, "ad.input");
        // The click comes at frame 60 of 150, which leaves 90 frames for the piece to appear.
        File.WriteAllText(input, $"60 click {button}\n");
        var file = Path.Combine(work, "ad.png");
        var (code, errors) = ShotRunner.Shot(content, Path.Combine(work, "data"), file,
            "--scene", "demo ads", "--frames", "150", "--size", "640x360", "--input", input);
        Assert.True(code == 0, errors);

        using var png = SKBitmap.Decode(file);
        // The demo's sky is pale blue; over it, a piece dims the edges and fills the middle with its frame and art.
        var edge = png.GetPixel(320, 6);
        Assert.True(edge.Red < 100 && edge.Blue < 100, $"edge {edge}");
        var frame = png.GetPixel(20, 180);
        Assert.NotEqual(new SKColor(0xBF, 0xE3, 0xF2), frame);
        Assert.DoesNotContain("error:", errors);
    }
}
