using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class CheckCommand
{
    /// <summary>
    /// More checks over a content folder, each giving its error lines; the desktop adds what needs
    /// its own libraries (rendering every SVG, for one).
    /// </summary>
    public static List<Func<string, IEnumerable<string>>> ExtraChecks { get; } = new();

    /// <summary>Validates all content; 0 when clean, 1 with every error listed.</summary>
    public static int Run(CommandRun run)
    {
        if (run.ContentProblem() is { } missing) return run.Fail(missing);
        return Run(run.ContentDir, run.Output, run.Errors);
    }

    public static int Run(string contentDir) => Run(contentDir, Console.Out, Console.Error);

    public static int Run(string contentDir, TextWriter output, TextWriter errors)
    {
        // Laid out only once the content loads cleanly, or every broken scene's panels would add to the list.
        var result = ContentCheck.Run(contentDir, extraChecks: ExtraChecks);
        if (result.Ok)
            result = new ContentCheckResult { Errors = LayoutCheck.Run(contentDir).ToList(), Counts = [.. result.Counts, ("window sizes laid out", LayoutCheck.Sizes.Length)] };
        foreach (var line in result.Errors) errors.WriteLine(line);
        output.WriteLine(result.Summary);
        return result.Ok ? 0 : 1;
    }
}
