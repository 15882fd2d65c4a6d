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

    [Fact]
    public async Task A_face_disposed_while_its_glyphs_are_prepared_on_a_worker_waits_for_them()
    {
        // The window closing on the first frames disposes the faces while the first texts'
        // glyphs are still being rasterised; a face freed under a worker crashes the process.
        var texts = Enumerable.Range(8, 120).Select(px => ("Klono berlari, melompat dan bertarung 0123456789!?", (float)px, px % 2 == 0)).ToList();
        for (int run = 0; run < 5; run++)
        {
            var (text, display) = UiFont.FindFonts(ContentPaths.FindContentDir(AppContext.BaseDirectory));
            Assert.NotNull(display);
            using var started = new ManualResetEventSlim();
            var preparing = Task.Run(() => display.Prepare(Announced(texts, started)));
            started.Wait();
            display.Dispose();
            await preparing;
            // A face already disposed makes nothing.
            display.Prepare(texts);
            text?.Dispose();
        }
    }

    private static IEnumerable<T> Announced<T>(IEnumerable<T> items, ManualResetEventSlim started)
    {
        started.Set();
        foreach (var item in items) yield return item;
    }
}
