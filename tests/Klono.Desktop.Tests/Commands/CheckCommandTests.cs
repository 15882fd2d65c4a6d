/*
 * Runs the content check on the repository's own content, which must pass, and on folders built to
 * fail. The broken folder goes through CheckCommand and is judged by exit code and printed lines;
 * the extra checks go straight to ContentCheck and are judged by its error list. The built folders
 * have a new GUID in their names and are deleted in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using Klono.Desktop.Commands;
using Klono.Platform;

namespace Klono.Desktop.Tests.Commands;

public class CheckCommandTests
{
    [Fact]
    public void The_repository_content_is_clean()
    {
        var contentDir = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = CheckCommand.Run(contentDir, output, errors);

        Assert.True(code == 0, errors.ToString());
        Assert.Equal("", errors.ToString());
        Assert.StartsWith("klono check: ", output.ToString());
        Assert.EndsWith("no errors", output.ToString().TrimEnd());
    }

    [Fact]
    public void A_broken_content_folder_lists_every_error_and_exits_1()
    {
        var dir = Path.Combine(Path.GetTempPath(), "klono-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            void Write(string path, string text)
            {
                var full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            Write("scenes/a.yaml", "objects:\n  - name: A\n    components:\n      - Nope: {}\n  - prefab: broken\n");
            // The bracket is never closed, which shows only at the end of the text, hence position
            // 2:1.
            Write("scenes/b.yaml", "objects: [\n");
            Write("prefabs/broken.yaml", "object:\n  name: P\n  wings: 2\n");
            Write("sprites/bad.svg", "<svg width='1' height='1'><g></svg>");
            Write("sprites/pivots.yaml", "gone.svg: [0.5, 0]\n");
            Write("sounds/bad.yaml", "kind: effect\nvoices: 3\n");
            Write("animations/bad.yaml", "states: 3\n");
            // Scene 'a' exists, so this playthrough fails only for its malformed second line. The
            // next one is well formed and fails only because no scene has its name.
            Write("playthroughs/a.input", "0 hold Right\nx\n");
            Write("playthroughs/nowhere.input", "0 hold Right\n");
            // Only the desktop's own checks read the ad pieces: the test runs what `klono check` runs.
            Write("ads/broken.yaml", "title: \"A\"\nwings: 2\n");
            var output = new StringWriter();
            var errors = new StringWriter();

            int code = CheckCommand.Run(dir, output, errors);

            Assert.Equal(1, code);
            // Cutting the folder prefix and turning backslashes round lets the same expected text
            // match on any platform.
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Replace(dir + Path.DirectorySeparatorChar, "").Replace('\\', '/')).ToList();
            string[] expected =
            [
                "scenes/a.yaml:4:9: /A: unknown component 'Nope'",
                "scenes/a.yaml:5:13: /broken: prefab 'prefabs/broken.yaml' cannot be loaded",
                "prefabs/broken.yaml:3:3: /P: unknown key 'wings'",
                "scenes/b.yaml:2:1:",
                "sprites/bad.svg:1:",
                "sprites/pivots.yaml:1:1: no sprite 'sprites/gone.svg'",
                "sounds/bad.yaml:2:",
                "animations/bad.yaml:1:",
                "playthroughs/a.input:2: expected 'FRAME ACTION ARGUMENT'",
                "playthroughs/nowhere.input:1: there is no scene 'nowhere' for this playthrough",
                "ads/broken.yaml:",
            ];
            // Matching by prefix leaves the wording after a position open where the entry stops
            // there, as with the YAML and SVG errors. Further errors do not fail the test.
            foreach (var e in expected)
                Assert.True(lines.Any(l => l.StartsWith(e, StringComparison.Ordinal)), $"missing '{e}' in:\n{string.Join('\n', lines)}");
            // The broken prefab is reached both from scene a and as a file of its own, yet its
            // error may be printed only once.
            Assert.Equal(lines.Count, lines.Distinct().Count());
            Assert.Contains("error", output.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Extra_checks_add_their_errors()
    {
        var dir = Path.Combine(Path.GetTempPath(), "klono-check-" + Guid.NewGuid().ToString("N"));
        // The exact list below holds only if the built-in checks find nothing, and an empty scenes
        // folder is enough for that.
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        try
        {
            // The second check throws, and the run must turn that into an error line with the
            // exception's type and message while keeping what the first check returned.
            var result = ContentCheck.Run(dir, global::Klono.Desktop.Host.GameComponents.Catalog(), extraChecks: [d => [$"{d}: from an extra check"], _ => throw new IOException("disk gone")]);
            Assert.Equal([$"{dir}: from an extra check", $"{dir}: a check failed: IOException: disk gone"], result.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
