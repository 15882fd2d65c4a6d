using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Tests.Rendering;

/// <summary>The game's two faces come from its own files, so it reads the same on every system.</summary>
public class UiFontTests
{
    [Fact]
    public void The_shipped_faces_are_found_without_a_window_and_the_display_face_borrows_what_it_lacks()
    {
        var (text, display) = UiFont.FindFonts(ContentPaths.FindContentDir(AppContext.BaseDirectory));
        Assert.NotNull(text);
        Assert.NotNull(display);
        using (text)
        using (display)
        {
            Assert.StartsWith("Andika (fonts/Andika-Regular.ttf), with its bold face", text.Description);
            Assert.StartsWith("Averia Serif GWF (fonts/AveriaSerifGWF-Regular.ttf), with its bold face", display.Description);
            // The display face has no arrows; they come from the text face at its width.
            Assert.Equal(text.Advance('→', true), display.Advance('→', true), 4);
            Assert.NotEqual(text.Advance('M', true), display.Advance('M', true));
        }
    }

    [Fact]
    public void Missing_files_fall_back_and_the_log_says_which_face_is_used()
    {
        var empty = Path.Combine(Path.GetTempPath(), "klono-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var (text, display) = UiFont.FindFonts(empty);
            Assert.Null(display);
            // The system's face stands in where the machine has one, and the log names it.
            if (text is null) return;
            var log = new EngineLog();
            var (drawnText, drawnDisplay) = UiFont.Create(log, (text, display));
            Assert.Same(drawnText, drawnDisplay);
            Assert.Contains(log.Lines, l => l.Contains("text font: " + text.RegularFace.FamilyName + " (system font "));
            Assert.Contains(log.Lines, l => l.Contains("display font: fonts/AveriaSerifGWF-Regular.ttf is missing; titles use the text font"));
            text.Dispose();
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
