/*
 * Builds a small content folder around one scene with deliberate layout faults, runs LayoutCheck
 * on it, and compares the errors with their expected file position, object path and window size.
 * The faults are text too long, text too small, a button over the frame and a title too near the
 * top, the last in an inactive panel. Some widgets must also stay unreported, at one size or at
 * all of them.
 */
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

public class LayoutCheckTests
{
    // A framed panel (its frame's inside 100 px in from each edge of a 1000x700 picture) holding a
    // title that fits, a label too long for its box, a caption set too small, a button standing
    // over the frame, and a closed panel with a title crowding the frame's top.
    private const string Scene = """
        objects:
          - name: Canvas
            components:
              - Canvas: {}
            children:
              - name: panel
                components:
                  - WidgetRect: { Size: [1000, 700] }
                  - ImageWidget: { Sprite: sprites/frame.svg, Type: Sliced, Border: [150, 150, 150, 150], Padding: [100, 100, 100, 100] }
                children:
                  - name: title
                    components:
                      - WidgetRect: { Position: [0, 150], Size: [700, 90] }
                      - TextWidget: { Text: "Judul", FontSize: 60, Bold: true }
                  - name: label
                    components:
                      - WidgetRect: { Position: [0, 0], Size: [160, 60] }
                      - TextWidget: { Text: "Tombol bawah kanan", FontSize: 40, Wrap: false }
                  - name: caption
                    components:
                      - WidgetRect: { Position: [0, -80], Size: [600, 40] }
                      - TextWidget: { Text: "kecil", FontSize: 16 }
                  - name: close
                    components:
                      - WidgetRect: { AnchorMin: [1, 1], AnchorMax: [1, 1], Position: [-40, -40], Size: [120, 120] }
                      - ImageWidget: {}
                      - ButtonWidget: {}
              - name: closed panel
                active: false
                components:
                  - WidgetRect: { Size: [1000, 700] }
                  - ImageWidget: { Sprite: sprites/frame.svg, Padding: [100, 100, 100, 100] }
                children:
                  - name: title
                    components:
                      - WidgetRect: { AnchorMin: [0.5, 1], AnchorMax: [0.5, 1], Pivot: [0.5, 1], Position: [0, -20], Size: [700, 90] }
                      - TextWidget: { Text: "Terlalu Tinggi", FontSize: 60, Bold: true }
        """;

    [Fact]
    public void Each_fault_is_reported_at_its_place_with_the_window_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "klono-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            Directory.CreateDirectory(Path.Combine(dir, "sprites"));
            Directory.CreateDirectory(Path.Combine(dir, "fonts"));
            // The file name gives the scene name 'panel' that is passed to LayoutCheck. Expected
            // positions count lines in the string after its common indent is stripped, so adding a
            // line to the scene shifts every position after it.
            File.WriteAllText(Path.Combine(dir, "scenes", "panel.yaml"), Scene);
            // The picture is as large as the panel, 1000x700, so a padding of 100 comes to the
            // same distance measured on either.
            File.WriteAllText(Path.Combine(dir, "sprites", "frame.svg"),
                "<svg xmlns='http://www.w3.org/2000/svg' width='1000' height='700'><rect width='1000' height='700' fill='#6B3E1F'/></svg>");
            // Measured with the game's own faces, as in CI.
            var fonts = Path.Combine(ContentPaths.FindContentDir(AppContext.BaseDirectory), "fonts");
            // Whether a text overflows depends on the widths of its letters, so other fonts could
            // move the label's result.
            foreach (var f in Directory.GetFiles(fonts, "*.ttf")) File.Copy(f, Path.Combine(dir, "fonts", Path.GetFileName(f)));

            var assets = new ContentAssets(dir, global::Klono.Desktop.Host.GameComponents.Catalog(), new EngineLog());
            var errors = LayoutCheck.Run(assets, ["panel"])
                .Select(l => l.Replace(dir + Path.DirectorySeparatorChar, "").Replace('\\', '/')).ToList();

            // The caption's 16 px shrink by 720/1080 to 10.7 at 1280x720, under the minimum of 12,
            // while 1920x1080 would keep them at 16. The close button's centre lies 40 px inside
            // the panel's corner and half its size is 60, so it sticks out by 20; with the 100 px
            // of frame that makes 120 px on both sides. The closed panel is inactive and still
            // checked: its title's box starts 20 px below the top, where the frame takes 100.
            string[] expected =
            [
                "scenes/panel.yaml:15:13: /Canvas/panel/label: at 800x600: text \"Tombol bawah kanan\" overflows its box",
                "scenes/panel.yaml:19:13: /Canvas/panel/caption: at 1280x720: text \"kecil\" is set at 10.7 px, below the 12 px minimum",
                "scenes/panel.yaml:23:13: /Canvas/panel/close: at 1920x1080: button leaves the inner frame of panel 'panel' by 120 px right, 120 px top",
                "scenes/panel.yaml:34:13: /Canvas/closed panel/title: at 720x1280: text \"Terlalu Tinggi\" leaves the inner frame of panel 'closed panel'",
            ];
            // Other errors are allowed, for instance the same fault at another window size. The
            // open panel's title must have none: its box reaches 195 px above the centre, and the
            // inner frame ends at 250.
            foreach (var e in expected)
                Assert.True(errors.Any(l => l.StartsWith(e, StringComparison.Ordinal)), $"missing '{e}' in:\n{string.Join('\n', errors)}");
            // What fits is not reported, at any size.
            Assert.DoesNotContain(errors, l => l.Contains("/Canvas/panel/title:"));
            // The label still fits at its smallest size on a large window; there it shrinks instead.
            Assert.DoesNotContain(errors, l => l.Contains("/Canvas/panel/label: at 2560x1080"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
