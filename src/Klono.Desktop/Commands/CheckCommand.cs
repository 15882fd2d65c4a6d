using Klono.Desktop.Ads;
using Klono.Desktop.Host;
using Klono.Desktop.Rendering;
using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class CheckCommand
{
    /// <summary>
    /// The checks over a content folder beyond the platform's, each giving its error lines: what
    /// needs the desktop's own libraries (rendering every SVG, the ad pieces).
    /// </summary>
    public static IReadOnlyList<Func<string, IEnumerable<string>>> DesktopChecks { get; } = [SvgRenderCheck.Run, AdSetup.Check];

    /// <summary>Validates all content; 0 when clean, 1 with every error listed.</summary>
    public static int Run(CommandRun run)
    {
        if (run.ContentProblem() is { } missing) return run.Fail(missing);
        return Run(run.ContentDir, run.Output, run.Errors);
    }

    /// <summary>What `klono check` runs, from the command line or a test: the game's components and the desktop's checks.</summary>
    public static int Run(string contentDir, TextWriter output, TextWriter errors)
    {
        var components = GameComponents.Catalog();
        // Laid out only once the content loads cleanly, or every broken scene's panels would add to the list.
        var result = ContentCheck.Run(contentDir, components, DesktopChecks);
        if (result.Ok)
            result = new ContentCheckResult { Errors = LayoutCheck.Run(contentDir, components).ToList(), Counts = [.. result.Counts, ("window sizes laid out", LayoutCheck.Sizes.Length)] };
        foreach (var line in result.Errors) errors.WriteLine(line);
        output.WriteLine(result.Summary);
        return result.Ok ? 0 : 1;
    }
}
