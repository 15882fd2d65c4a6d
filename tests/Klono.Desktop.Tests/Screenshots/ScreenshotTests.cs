using System.Diagnostics;
using Klono.Platform;
using SkiaSharp;

namespace Klono.Desktop.Tests.Screenshots;

/// <summary>A test that needs a screen to open a window on; skipped, saying why, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!ShotRunner.HasDisplay) Skip = ShotRunner.NoDisplay;
    }
}

public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!ShotRunner.HasDisplay) Skip = ShotRunner.NoDisplay;
    }
}

/// <summary>Runs `klono shot` as its own process, as a player's machine would.</summary>
public static class ShotRunner
{
    public const string NoDisplay = "no DISPLAY to open a window on: run the tests under xvfb-run (xvfb-run -a dotnet test) to take screenshots";

    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static (int Code, string Errors) Shot(string contentDir, string dataDir, string outFile, params string[] args)
    {
        var klono = Path.Combine(AppContext.BaseDirectory, "klono.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { klono, "shot", "--content", contentDir, "--data-dir", dataDir, "--out", outFile }.Concat(args))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "klono shot did not finish in two minutes");
        }
        return (process.ExitCode, stderr.Result);
    }
}

public class ScreenshotTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "klono-shot-" + Guid.NewGuid().ToString("N"));
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public ScreenshotTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static SKColor At(SKBitmap png, float x, float y) => png.GetPixel((int)x, (int)y);

    private static void Looks(SKColor expected, SKColor actual, string what, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"{what}: expected about {expected}, found {actual}");

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void The_showcase_looks_like_itself_at_every_size(int w, int h)
    {
        var file = Path.Combine(work, "showcase.png");
        var (code, errors) = ShotRunner.Shot(content, Path.Combine(work, "data"), file, "--scene", "showcase", "--frames", "30", "--size", $"{w}x{h}");
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("error:", errors);

        using var png = SKBitmap.Decode(file);
        Assert.Equal((w, h), (png.Width, png.Height));

        // Not blank: a cleared screen has one colour, the showcase hundreds even on a coarse grid.
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < h; y += h / 60)
            for (int x = 0; x < w; x += w / 60)
                colours.Add(png.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the picture is nearly blank");

        // Interface points are in 1920×1080 reference units; world points through the camera
        // (centred on (0, 2.4), 8 units high).
        float s = w / 1920f, ppu = h / 8f;
        (float, float) World(float x, float y) => (w / 2f + x * ppu, h / 2f - (y - 2.4f) * ppu);

        // The health bar is filled to 0.6: red at 30 % of its slot, the dark slot at 85 %.
        Looks(SKColor.Parse("#A8232B"), At(png, 234 * s, 70 * s), "health bar, filled part");
        Looks(SKColor.Parse("#2B1A0E"), At(png, 476 * s, 70 * s), "health bar, empty part");
        // The message box: indigo at 90 % over the sky.
        Looks(SKColor.Parse("#2C3966"), At(png, 1400 * s, 60 * s), "message box");
        // The red face of the start button.
        Looks(SKColor.Parse("#A8232B"), At(png, 1490 * s, 1000 * s), "start button");
        // The tile map: the stream under the bridge and the soil beside it.
        var (wx, wy) = World(1.5f, -1.3f);
        Looks(SKColor.Parse("#2F7FB5"), At(png, wx, wy), "water tiles");
        var (gx, gy) = World(-6f, -1.3f);
        Looks(SKColor.Parse("#6B3E1F"), At(png, gx, gy), "ground tiles");
    }

    [DisplayFact]
    public void A_held_button_in_the_input_file_darkens_it()
    {
        var input = Path.Combine(work, "hold.input");
        File.WriteAllText(input, "# press the start button and keep it down\n5 down start button\n");
        var plain = Path.Combine(work, "plain.png");
        var held = Path.Combine(work, "held.png");

        var (code1, err1) = ShotRunner.Shot(content, Path.Combine(work, "data"), plain, "--scene", "showcase", "--frames", "10", "--size", "640x360");
        var (code2, err2) = ShotRunner.Shot(content, Path.Combine(work, "data"), held, "--scene", "showcase", "--frames", "10", "--size", "640x360", "--input", input);
        Assert.True(code1 == 0, err1);
        Assert.True(code2 == 0, err2);

        using var a = SKBitmap.Decode(plain);
        using var b = SKBitmap.Decode(held);
        float s = 640 / 1920f;
        var up = At(a, 1490 * s, 1000 * s);
        var down = At(b, 1490 * s, 1000 * s);
        // The pressed tint is 78 % grey.
        Assert.InRange(down.Red, up.Red * 0.7f, up.Red * 0.86f);
    }

    [DisplayFact]
    public void Broken_art_draws_magenta_says_why_once_and_the_game_goes_on()
    {
        var folder = Path.Combine(work, "content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "sprites"));
        // The outer element is fine, so the scene loads; the drawing itself is cut off.
        File.WriteAllText(Path.Combine(folder, "sprites", "bad.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\" viewBox=\"0 0 200 200\">\n<rect width=\"100\" height=");
        File.WriteAllText(Path.Combine(folder, "scenes", "broken art.yaml"), """
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 0, -10]
                components:
                  - GameCamera: { OrthographicSize: 2, BackgroundColor: "#000000" }
              - name: bad
                components:
                  - SpriteRenderer: { Sprite: sprites/bad.svg }
            """);
        var file = Path.Combine(work, "broken.png");

        var (code, errors) = ShotRunner.Shot(folder, Path.Combine(work, "data"), file, "--scene", "broken art", "--frames", "20", "--size", "320x180");

        Assert.True(code == 0, errors);
        var complaints = errors.Split('\n').Where(l => l.Contains("sprites/bad.svg")).ToList();
        var line = Assert.Single(complaints);
        Assert.Contains("bad.svg:2:", line);
        using var png = SKBitmap.Decode(file);
        Looks(new SKColor(255, 0, 255), At(png, 160, 90), "placeholder");
        Looks(new SKColor(0, 0, 0), At(png, 10, 10), "background");
    }
}
