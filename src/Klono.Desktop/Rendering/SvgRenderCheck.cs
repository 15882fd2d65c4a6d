using Klono.Platform;

namespace Klono.Desktop.Rendering;

/// <summary>`klono check`'s look at the art: every SVG under sprites/ must parse and draw something.</summary>
public static class SvgRenderCheck
{
    /// <summary>One error line per drawing that fails, naming its file.</summary>
    public static IEnumerable<string> Run(string contentDir)
    {
        var folder = Path.Combine(contentDir, "sprites");
        if (!Directory.Exists(folder)) yield break;
        // The content check reports the links that leave the folder or loop; they are not drawn.
        foreach (var file in ContentFiles.Enumerate(contentDir, folder, ".svg", []))
        {
            string? problem = Check(file);
            if (problem is not null) yield return problem;
        }
    }

    /// <summary>Null when the file renders; else the reason, with the file named.</summary>
    public static string? Check(string file)
    {
        try
        {
            using var art = SvgArt.Load(file);
            // A small rendering is enough to know the drawing works.
            float scale = 64f / Math.Max(art.Width, art.Height);
            int w = Math.Max(1, (int)MathF.Ceiling(art.Width * scale)), h = Math.Max(1, (int)MathF.Ceiling(art.Height * scale));
            var pixels = art.Rasterize(w, h);
            for (int i = 3; i < pixels.Length; i += 4)
                if (pixels[i] != 0) return null;
            return $"{file}:1:1: the drawing renders empty";
        }
        catch (InvalidDataException e)
        {
            return e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}";
        }
    }
}
