/*
 * Runs the built program as a child process, has it save a picture of a scene, and compares single
 * pixels of that PNG with the colours the scene should give. ShotRunner starts the process and
 * returns its exit code and stderr. The two attributes ask it whether there is a screen and skip
 * their tests when there is none. Tests either use the game's real content or write a small
 * content folder of their own, so the expected pixels follow from numbers in the test itself. Each
 * test checks the exit code before it decodes the picture, so a failed run reports the program's
 * own messages.
 */
using System.Diagnostics;
using Klono.Platform;
using SkiaSharp;

namespace Klono.Desktop.Tests.Screenshots;

/// <summary>A test that needs a screen to open a window on; skipped, saying why, where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped, with this text as the reason, whenever Skip is not null.
    /// Leaving it unset lets the test run.
    /// </summary>
    public DisplayTheoryAttribute()
    {
        if (!ShotRunner.HasDisplay) Skip = ShotRunner.NoDisplay;
    }
}

/// <summary>
/// The same condition as DisplayTheory, for tests that take no data rows.
/// </summary>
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

    /// <summary>
    /// Windows and macOS are taken to have a screen. Elsewhere one of the two variables must be set
    /// and not empty. Only the variables are looked at: no connection is tried here.
    /// </summary>
    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The fixed arguments come first and the caller's follow. Run names args[0] in its timeout
    /// message, so the command word has to stay at the front.
    /// </summary>
    public static (int Code, string Errors) Shot(string contentDir, string dataDir, string outFile, params string[] args) =>
        Run(["shot", "--content", contentDir, "--data-dir", dataDir, "--out", outFile, .. args]);

    /// <summary>
    /// Runs `klono` with these arguments as its own process: its exit code and what it wrote on
    /// stderr (-1 when it has not ended within <paramref name="minutes"/>). <paramref name="afterFirstLine"/>
    /// is called once the program has written its first line there.
    /// </summary>
    public static (int Code, string Errors) Run(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        Action<Process>? afterFirstLine = null, int minutes = 2)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts, so the child
        // runs on the same host as the tests. Without the variable, the dotnet found on the PATH
        // is used.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // These are laid over the inherited environment: a name already there is replaced, and the
        // others, DISPLAY among them, still reach the child.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) info.Environment[name] = value;
        // The host takes the first argument as the program to run, so the dll must come before the
        // program's own arguments. ArgumentList passes each entry as one argument, which keeps
        // scene names with a space, such as "broken art", in one piece.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "klono.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading starts before any waiting: a child that fills the stdout pipe while nobody reads
        // it would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string first = "";
        if (afterFirstLine is not null)
        {
            // Blocks until a line arrives or stderr closes. On a closed stream ReadLine gives
            // null, which counts as an empty line, and the callback is still called. The line is
            // now off the stream, so it is kept and put back in front of the rest in the result.
            first = (process.StandardError.ReadLine() ?? "") + "\n";
            afterFirstLine(process);
        }
        // Started only after the single ReadLine, because a StreamReader does not allow two reads
        // at once. The time limit below starts counting here, once the callback has returned.
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            // Takes down any processes the child started as well, so that none lives on holding
            // the display or files in the test's folder.
            process.Kill(entireProcessTree: true);
            return (-1, $"klono {args[0]} did not finish in {minutes} minutes");
        }
        // The text is not used, but waiting for it sees the stream through to its end before the
        // process object is disposed. Reading stderr.Result likewise waits for the last lines,
        // which may still be in the pipe after the exit.
        _ = stdout.Result;
        return (process.ExitCode, first + stderr.Result);
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, data rows included, so every case has its own
/// work folder, created in the constructor and deleted in Dispose.
/// </summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "klono-shot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The game's real content, used by the showcase tests. The other tests build a folder under
    /// work and pass that instead.
    /// </summary>
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    public ScreenshotTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// The casts cut off the fraction: 70 * s at 1280 wide is 46.67 and reads row 46. Sample points
    /// therefore lie well inside an area, not on its edge, unless a test allows for that.
    /// </summary>
    private static SKColor At(SKBitmap png, float x, float y) => png.GetPixel((int)x, (int)y);

    /// <summary>
    /// Each channel may be off by the tolerance on its own, 12 levels of 255 by default, which
    /// leaves room for blending and rounding. Alpha is not compared.
    /// </summary>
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
        // Checked apart from the exit code, since a run can complain on stderr and still end with
        // 0, as the broken art test shows.
        Assert.DoesNotContain("error:", errors);

        using var png = SKBitmap.Decode(file);
        Assert.Equal((w, h), (png.Width, png.Height));

        // Not blank: a cleared screen has one colour, the showcase hundreds even on a coarse grid.
        var colours = new HashSet<SKColor>();
        // The steps are whole numbers: at 1280×720 they are 21 and 12 pixels, giving 61 by 60
        // samples, and at 3840×2160 they are 64 and 36, giving 60 by 60. Both sizes are thus
        // judged on about the same number of points.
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
        // At 1280×720 a world unit is 90 pixels, so (1.5, -1.3) lands at (640 + 135, 360 + 333) =
        // (775, 693), near the bottom of the picture.
        Looks(SKColor.Parse("#2F7FB5"), At(png, wx, wy), "water tiles");
        var (gx, gy) = World(-6f, -1.3f);
        Looks(SKColor.Parse("#6B3E1F"), At(png, gx, gy), "ground tiles");
    }

    [DisplayFact]
    public void A_held_button_in_the_input_file_darkens_it()
    {
        var input = Path.Combine(work, "hold.input");
        // The script has a "down" and no matching "up", so the button is still held when the
        // picture is taken.
        File.WriteAllText(input, "# press the start button and keep it down\n5 down start button\n");
        var plain = Path.Combine(work, "plain.png");
        var held = Path.Combine(work, "held.png");

        var (code1, err1) = ShotRunner.Shot(content, Path.Combine(work, "data"), plain, "--scene", "showcase", "--frames", "10", "--size", "640x360");
        // Same scene, frame count and size as the plain run. Only the input file differs, so a
        // change of colour at the button comes from the press.
        var (code2, err2) = ShotRunner.Shot(content, Path.Combine(work, "data"), held, "--scene", "showcase", "--frames", "10", "--size", "640x360", "--input", input);
        Assert.True(code1 == 0, err1);
        Assert.True(code2 == 0, err2);

        using var a = SKBitmap.Decode(plain);
        using var b = SKBitmap.Decode(held);
        float s = 640 / 1920f;
        var up = At(a, 1490 * s, 1000 * s);
        // The start button's point from the showcase test, scaled by a third to pixel (496, 333).
        // The face is red, so the red channel shows the tint best: from 168 it should fall to
        // about 131, and 118 to 144 is accepted.
        var down = At(b, 1490 * s, 1000 * s);
        // The pressed tint is 78 % grey.
        Assert.InRange(down.Red, up.Red * 0.7f, up.Red * 0.86f);
    }

    /// <summary>
    /// What lies behind ground is left undrawn only where the ground is opaque from edge to edge:
    /// a tile with a clear part, anywhere in view, lets the sky show there.
    /// </summary>
    [DisplayTheory]
    [InlineData("##o###", true)]
    [InlineData("######", false)]
    public void The_sky_behind_the_ground_shows_through_every_clear_part_of_it(string secondRow, bool holed)
    {
        // A content folder made for this test, holding just the scenes and sprites folders that
        // the scene below needs.
        var folder = Path.Combine(work, "content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "sprites"));
        string Svg(string body) => $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100 100\">{body}</svg>";
        // White takes on whatever colour the renderer multiplies it by, so this one picture makes
        // the red sky. The camera clears to black, so red in the result can only be the sky
        // sprite, not an empty screen.
        File.WriteAllText(Path.Combine(folder, "sprites", "white.svg"), Svg("<rect width=\"100\" height=\"100\" fill=\"#FFFFFF\"/>"));
        File.WriteAllText(Path.Combine(folder, "sprites", "blue.svg"), Svg("<rect width=\"100\" height=\"100\" fill=\"#0000FF\"/>"));
        // Blue on its lower half only: the upper half is clear.
        File.WriteAllText(Path.Combine(folder, "sprites", "lower.svg"), Svg("<rect y=\"50\" width=\"100\" height=\"50\" fill=\"#0000FF\"/>"));
        // The view is x -2..2, y -1.5..1.5; the ground's top edge is y = 0, its second row y -1..-2
        // (the view ends halfway down it), the third column x -1..0.
        File.WriteAllText(Path.Combine(folder, "scenes", "ground.yaml"), $$"""
            objects:
              - name: Main Camera
                tag: MainCamera
                components:
                  - GameCamera: { OrthographicSize: 1.5, BackgroundColor: "#000000" }
              - name: sky
                scale: [50, 50, 1]
                components:
                  - SpriteRenderer: { Sprite: sprites/white.svg, Color: "#FF0000", SortingLayer: Background }
              - name: Terrain
                position: [-3, 0]
                components:
                  - TileMap:
                      CellSize: 1
                      SortingLayer: Ground
                      Legend:
                        - { Char: "#", Sprite: sprites/blue.svg }
                        - { Char: "o", Sprite: sprites/lower.svg }
                      Rows:
                        - "######"
                        - "{{secondRow}}"
            """);
        var file = Path.Combine(work, "ground.png");

        var (code, errors) = ShotRunner.Shot(folder, Path.Combine(work, "data"), file, "--scene", "ground", "--frames", "1", "--size", "400x300");

        Assert.True(code == 0, errors);
        using var png = SKBitmap.Decode(file);
        // World to pixels: 300 pixels for 3 units is 100 per unit, with the origin at (200, 150)
        // and y turned over, as picture rows count downwards. (-0.5, -1.25) becomes (150, 275).
        SKColor Px(float x, float y) => At(png, 200 + 100 * x, 150 - 100 * y);
        SKColor red = new(255, 0, 0), blue = new(0, 0, 255);
        // This point and the next are rows 148 and 152, two pixels to either side of the ground's
        // top edge at row 150. They would catch sky cut away too early or ground drawn too high.
        Looks(red, Px(0.5f, 0.02f), "the sky just above the ground");
        Looks(blue, Px(0.5f, -0.02f), "the ground just below its top");
        // Column -1..0 holds the "o" of "##o###". Its tile spans y -1 to -2 and is clear down to
        // -1.5, so -1.25 falls in the clear half. With "######" the same point is solid blue.
        Looks(holed ? red : blue, Px(-0.5f, -1.25f), "the clear half of a tile");
        Looks(red, Px(-1.9f, 1.4f), "the sky far from the ground");
    }

    [DisplayFact]
    public void Sprites_mirror_turn_foreshorten_tint_and_sort_as_their_transforms_say()
    {
        var folder = Path.Combine(work, "content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "sprites"));
        // One world unit wide: red on the left half, blue on the right.
        File.WriteAllText(Path.Combine(folder, "sprites", "half.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\" viewBox=\"0 0 100 50\">" +
            "<rect width=\"50\" height=\"50\" fill=\"#FF0000\"/><rect x=\"50\" width=\"50\" height=\"50\" fill=\"#0000FF\"/></svg>");
        File.WriteAllText(Path.Combine(folder, "sprites", "white.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"50\" viewBox=\"0 0 100 50\"><rect width=\"100\" height=\"50\" fill=\"#FFFFFF\"/></svg>");
        // Writes one scene object. Both pictures here are 1 by 0.5 units, and most objects stand a
        // whole unit apart, so each can be sampled without touching its neighbours.
        string Obj(string name, float x, float y, string transform, string renderer) => $$"""
              - name: {{name}}
                position: [{{x}}, {{y}}]
                {{transform}}
                components:
                  - SpriteRenderer: { {{renderer}} }

            """;
        // The camera goes through the same helper with a fully transparent sprite. Replace then
        // slips a GameCamera in as its first component, and the six spaces must match the
        // indentation of the list items the helper writes.
        File.WriteAllText(Path.Combine(folder, "scenes", "transforms.yaml"), "objects:\n" + string.Concat(
            Obj("Main Camera", 0, 0, "tag: MainCamera", "Sprite: sprites/white.svg, Color: \"#00000000\"").Replace("components:", "components:\n      - GameCamera: { OrthographicSize: 1.5, BackgroundColor: \"#000000\" }"),
            Obj("plain", -1.5f, 0.5f, "", "Sprite: sprites/half.svg"),
            Obj("flipped", -0.5f, 0.5f, "", "Sprite: sprites/half.svg, FlipX: true"),
            Obj("mirrored", 0.5f, 0.5f, "scale: [-1, 1]", "Sprite: sprites/half.svg"),
            Obj("edge on", 1.5f, 0.5f, "rotation: [0, 90, 0]", "Sprite: sprites/half.svg"),
            Obj("upside down", -1.5f, -0.5f, "rotation: 180", "Sprite: sprites/half.svg"),
            Obj("half turned", -0.5f, -0.5f, "rotation: [0, 60, 0]", "Sprite: sprites/half.svg"),
            Obj("tinted", 0.5f, -0.5f, "", "Sprite: sprites/white.svg, Color: \"#FF8000\""),
            Obj("in front", 1.5f, -0.5f, "", "Sprite: sprites/white.svg, Color: \"#0000FF\", SortingLayer: Front"),
            Obj("behind", 1.5f, -0.5f, "", "Sprite: sprites/white.svg, Color: \"#FF0000\", OrderInLayer: 9"),
            Obj("tiled", -1f, -1.25f, "", "Sprite: sprites/half.svg, DrawMode: Tiled, Size: [2, 0.5]"),
            Obj("tiled and cut", 1.25f, -1.25f, "", "Sprite: sprites/half.svg, DrawMode: Tiled, Size: [1.5, 0.5]")));
        var file = Path.Combine(work, "transforms.png");

        var (code, errors) = ShotRunner.Shot(folder, Path.Combine(work, "data"), file, "--scene", "transforms", "--frames", "1", "--size", "400x300");

        Assert.True(code == 0, errors);
        using var png = SKBitmap.Decode(file);
        // 100 pixels per unit, the origin at the middle of the picture.
        SKColor Px(float x, float y) => At(png, 200 + 100 * x, 150 - 100 * y);
        SKColor red = new(255, 0, 0), blue = new(0, 0, 255), black = new(0, 0, 0);
        // The plain sprite covers x -2 to -1 and changes colour at -1.5, so the two samples sit in
        // the middle of each half. The next pairs do the same around their own centres.
        Looks(red, Px(-1.75f, 0.5f), "plain, left");
        Looks(blue, Px(-1.25f, 0.5f), "plain, right");
        Looks(blue, Px(-0.75f, 0.5f), "FlipX, left");
        Looks(red, Px(-0.25f, 0.5f), "FlipX, right");
        Looks(blue, Px(0.25f, 0.5f), "negative scale, left");
        Looks(red, Px(0.75f, 0.5f), "negative scale, right");
        // The cosine of 90° is 0, so the sprite has no width left and the black background shows
        // where both halves would have been.
        Looks(black, Px(1.25f, 0.5f), "turned 90° about y, left");
        Looks(black, Px(1.75f, 0.5f), "turned 90° about y, right");
        Looks(blue, Px(-1.75f, -0.5f), "turned 180° about z, left");
        Looks(red, Px(-1.25f, -0.5f), "turned 180° about z, right");
        // cos 60° = 0.5: half as wide, still the right way round.
        Looks(red, Px(-0.7f, -0.5f), "turned 60° about y, left");
        Looks(blue, Px(-0.3f, -0.5f), "turned 60° about y, right");
        // Half the width around -0.5 is -0.75 to -0.25. This point and the next lie outside that
        // span but inside the unturned sprite's -1 to 0, so they fail if the turn is ignored.
        Looks(black, Px(-0.85f, -0.5f), "turned 60° about y, beyond its left edge");
        Looks(black, Px(-0.15f, -0.5f), "turned 60° about y, beyond its right edge");
        Looks(new SKColor(255, 128, 0), Px(0.5f, -0.5f), "tint");
        // The red sprite stands later in the scene and has order 9, so if either file order or
        // OrderInLayer decided before the sorting layer, this pixel would be red.
        Looks(blue, Px(1.5f, -0.5f), "a later sorting layer beats a higher order in an earlier one");
        // Tiled: whole tiles from the left edge of the area, the last one cut off.
        string[] tiles = ["red", "blue", "red", "blue"];
        // The area is 2 units wide around -1, so it holds two whole tiles from -2 to 0. Each tile
        // gives a red and a blue half, hence four samples half a unit apart.
        for (int i = 0; i < 4; i++) Looks(tiles[i] == "red" ? red : blue, Px(-1.75f + 0.5f * i, -1.25f), $"tile {i + 1}");
        Looks(red, Px(0.75f, -1.25f), "cut row, tile 1");
        Looks(blue, Px(1.25f, -1.25f), "cut row, tile 2");
        // The area runs from 0.5 to 2: one whole tile to 1.5, then the red half of a second. Were
        // one picture stretched over the area instead, blue would begin at 1.25 and this point
        // would be blue.
        Looks(red, Px(1.75f, -1.25f), "cut row, the half tile left");
    }

    [DisplayFact]
    public void Widgets_fill_tint_clip_colour_and_underline()
    {
        var folder = Path.Combine(work, "content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        // A 400×300 reference canvas on a 400×300 window: canvas units are pixels, y measured down here.
        string Box(string name, int x, int y, int w, int h, string components, string children = "") => $$"""
                  - name: {{name}}
                    components:
                      - WidgetRect: { AnchorMin: [0, 1], AnchorMax: [0, 1], Pivot: [0, 1], Position: [{{x}}, {{-y}}], Size: [{{w}}, {{h}}] }
            {{components}}
            {{children}}
            """;
        // Three equal words, so that colour and underline are the only differences between them.
        // The scene puts the text in single quotes, which lets its double quotes and # signs
        // through YAML unchanged.
        string text = "<color=#FF0000>MMMM</color> MMMM <link=\"x\">MMMM</link>";
        File.WriteAllText(Path.Combine(folder, "scenes", "widgets.yaml"), $$"""
            objects:
              - name: Main Camera
                tag: MainCamera
                components:
                  - GameCamera: { BackgroundColor: "#000000" }
              - name: UI
                components:
                  - Canvas: { ReferenceWidth: 400, ReferenceHeight: 300 }
                children:
            {{Box("plain", 10, 10, 60, 60, "          - ImageWidget: { Color: \"#00FF00\" }")}}
            {{Box("vertical", 80, 10, 60, 60, "          - ImageWidget: { Type: Filled, FillMethod: Vertical, FillAmount: 0.5 }")}}
            {{Box("radial", 150, 10, 60, 60, "          - ImageWidget: { Type: Filled, FillMethod: Radial360, FillAmount: 0.25 }")}}
            {{Box("disabled", 220, 10, 60, 60, "          - ImageWidget: {}\n          - ButtonWidget: { Interactable: false }")}}
            {{Box("viewport", 290, 10, 60, 60, "          - ScrollView: { Content: /UI/viewport/content }",
                "        children:\n          - name: content\n            components:\n              - WidgetRect: { AnchorMin: [0, 1], AnchorMax: [1, 1], Pivot: [0.5, 1], Size: [0, 200] }\n              - ImageWidget: { Color: \"#FF0000\" }")}}
            {{Box("words", 10, 100, 380, 60, $"          - TextWidget: {{ Text: '{text}', FontSize: 24, Alignment: TopLeft }}")}}
            """);
        var file = Path.Combine(work, "widgets.png");

        var (code, errors) = ShotRunner.Shot(folder, Path.Combine(work, "data"), file, "--scene", "widgets", "--frames", "1", "--size", "400x300");

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("error:", errors);
        using var png = SKBitmap.Decode(file);
        SKColor white = new(255, 255, 255), black = new(0, 0, 0), red = new(255, 0, 0);
        Looks(new SKColor(0, 255, 0), At(png, 40, 40), "plain image with its colour");
        // The box spans y 10 to 70. Half filled from the bottom, it is white from 40 down, so row
        // 60 is inside the fill and row 20 in the part left out.
        Looks(white, At(png, 110, 60), "vertical fill, bottom half");
        Looks(black, At(png, 110, 20), "vertical fill, top half");
        // The box's centre is (180, 40), and a fill of 0.25 covers only the quarter above and to
        // the right of it. The loop below checks that the other three stay black.
        Looks(white, At(png, 195, 25), "radial quarter, top right");
        foreach (var (x, y) in new[] { (165, 25), (165, 55), (195, 55) }) Looks(black, At(png, x, y), $"radial quarter, not at ({x}, {y})");
        Looks(new SKColor(77, 77, 77), At(png, 250, 40), "a disabled button's grey, half see-through");
        Looks(red, At(png, 320, 60), "scroll content inside the viewport");
        // The content is 200 high and would reach down to y 210, but the viewport ends at 70. Row
        // 100 is black only if the content is clipped to its parent.
        Looks(black, At(png, 320, 100), "scroll content clipped below the viewport");

        // Text: the first word in its tag's colour, the link underlined: one long white run in some
        // row of the right half, none in the left half (letters alone never make one).
        var reds = new List<int>();
        int longestLeft = 0, longestRight = 0;
        for (int y = 100; y < 160; y++)
        {
            int run = 0;
            for (int x = 10; x < 390; x++)
            {
                var c = png.GetPixel(x, y);
                // Pixels on the soft edges of letters meet neither this test nor the one for
                // white, so only solid strokes are counted.
                if (c.Red > 200 && c.Green < 80 && c.Blue < 80) reds.Add(x);
                bool isWhite = c.Red > 200 && c.Green > 200 && c.Blue > 200;
                // Any pixel that is not white ends the run, and run starts at 0 again on each row.
                // An underline keeps a run going below the letters and the gaps between them,
                // while a letter gives only the width of a stroke.
                run = isWhite ? run + 1 : 0;
                if (x < 200) longestLeft = Math.Max(longestLeft, run);
                else longestRight = Math.Max(longestRight, run);
            }
        }
        // Comes before the next check because Max throws on an empty list: with no red at all,
        // this message is shown instead of an exception.
        Assert.True(reds.Count > 50, "the coloured word is drawn in its colour");
        Assert.True(reds.Max() < 150, "only the first word is red");
        Assert.True(longestRight > 50, $"the link is underlined (longest white run {longestRight} px)");
        Assert.True(longestLeft < 30, $"plain words are not underlined (longest white run {longestLeft} px)");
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

        // Twenty frames, so the broken sprite is asked for again and again, and a complaint
        // repeated on each frame would show up below as more than one line.
        var (code, errors) = ShotRunner.Shot(folder, Path.Combine(work, "data"), file, "--scene", "broken art", "--frames", "20", "--size", "320x180");

        Assert.True(code == 0, errors);
        var complaints = errors.Split('\n').Where(l => l.Contains("sprites/bad.svg")).ToList();
        var line = Assert.Single(complaints);
        Assert.Contains("bad.svg:2:", line);
        using var png = SKBitmap.Decode(file);
        // The object has no position, so it sits at the origin, which is the middle of the 320×180
        // picture. The corner checked next shows that the placeholder covers the sprite's place
        // and not the whole screen.
        Looks(new SKColor(255, 0, 255), At(png, 160, 90), "placeholder");
        Looks(new SKColor(0, 0, 0), At(png, 10, 10), "background");
    }
}
