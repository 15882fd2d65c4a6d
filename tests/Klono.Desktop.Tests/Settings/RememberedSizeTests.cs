using Klono.Desktop.Settings;
using Klono.Platform;

namespace Klono.Desktop.Tests.Settings;

/// <summary>
/// The window is asked for at the size read off the settings file's line while the file itself is
/// still being parsed: the quick read must tell the parsed size or nothing, never another size.
/// </summary>
public class RememberedSizeTests
{
    public static TheoryData<string, (int, int)?> Files => new()
    {
        // As the game writes it (the usual case: no second look needed).
        { SettingsFile.Write(new PlayerSettings { Window = new WindowPlacement(-40, 25, 1600, 900) }), (1600, 900) },
        { SettingsFile.Write(new PlayerSettings { Window = new WindowPlacement(0, 0, 320, 180) }), (320, 180) },
        { "window: { x: 1, y: 2, width: 1920, height: 1080 }\r\nfullscreen: true\r\n", (1920, 1080) },
        // Anything else is left to the parse.
        { SettingsFile.Write(new PlayerSettings()), null },
        { "window: {x: 1, y: 2, width: 1600, height: 900}\n", null },
        { "window:\n  x: 1\n  y: 2\n  width: 1600\n  height: 900\n", null },
        { "window: { x: 10, y: 10, width: 20, height: 20 }\n", null },
        { "window: { x: 1, y: 2, width: 1600, height: 900 }\nwindow: { x: 1, y: 2, width: 800, height: 600 }\n", null },
        { "keys:\n  window: { x: 1, y: 2, width: 1600, height: 900 }\n", null },
        { "window: { x: 1, y: 2, width: 1600, height: 900 } # mended\n", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_quick_read_tells_the_parsed_size_or_nothing(string text, (int, int)? expected)
    {
        var dir = Directory.CreateTempSubdirectory("klono-remembered-");
        try
        {
            var file = Path.Combine(dir.FullName, SettingsFile.FileName);
            File.WriteAllText(file, text);
            var quick = WindowSettings.RememberedSize(file);
            Assert.Equal(expected, quick);
            var parsed = SettingsFile.Load(file, new List<string>());
            if (quick is { } size) Assert.Equal(size, WindowSettings.OpeningSize(parsed, 1280, 720));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void No_file_no_size() =>
        Assert.Null(WindowSettings.RememberedSize(Path.Combine(Path.GetTempPath(), "klono-no-such-folder", SettingsFile.FileName)));
}
