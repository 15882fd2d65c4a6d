/*
 * Edits a level file under a running game and reloads it through SceneReload. Run returns null on
 * success and the error text on failure, in which case the old scene must go on. The content is
 * copied to a temp folder for each test, because the tests rewrite the level. The hero's position
 * is the state that should survive a reload, unless the edit has put something solid in his place.
 */
using System.Numerics;
using Klono.Desktop.Host;
using Klono.Desktop.Tests.Input;
using Klono.Platform;

namespace Klono.Desktop.Tests.Host;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(HeroCollection.Name)]
public sealed class SceneReloadTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("klono-reload-").FullName;

    public SceneReloadTests()
    {
        // A copy of the content, so the test may edit a level file.
        var from = ContentPaths.DefaultContentDir();
        // All folders are made before any file is copied, since File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, content));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, content));
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    private string Level => Path.Combine(content, "scenes", "misi 1.1.yaml");

    [Fact]
    public void An_edited_level_comes_back_with_the_change_and_the_hero_where_he_was()
    {
        using var game = new HeadlessGame("misi 1.1", content);
        game.Frame(60);
        var hero = game.Find("Player");
        var start = hero.Transform.Position;
        var moved = start + new Vector3(1.5f, 0.5f, 0);
        hero.Transform.Position = moved;
        game.Frame();
        // Read again after the frame, which may itself move the hero, so the later comparison is
        // with where he really stood at the reload.
        var before = game.Find("Player").Transform.Position;

        // Puts a new object first in the list. The replacement relies on the level having plain \n
        // line ends; otherwise the file stays unchanged and the marker is not found.
        File.WriteAllText(Level, File.ReadAllText(Level).Replace("objects:\n", "objects:\n  - name: reload marker\n", StringComparison.Ordinal));
        var error = SceneReload.Run(game.Engine, game.Assets);

        Assert.Null(error);
        Assert.NotNull(game.Engine.Scene.Find("reload marker"));
        var after = game.Find("Player");
        // A different object at the same position shows that the scene was truly rebuilt and the
        // position carried over.
        Assert.NotSame(hero, after);
        Assert.Equal(before, after.Transform.Position);
    }

    [Fact]
    public void A_broken_level_keeps_the_running_scene_and_says_where_it_broke()
    {
        using var game = new HeadlessGame("misi 1.1", content);
        game.Frame(10);
        var hero = game.Find("Player");

        File.WriteAllText(Level, File.ReadAllText(Level).Replace("objects:\n", "objects:\n  - name: broken\n    components:\n      - NoSuchThing: {}\n", StringComparison.Ordinal));
        var error = SceneReload.Run(game.Engine, game.Assets);

        Assert.NotNull(error);
        Assert.Matches(@"misi 1\.1\.yaml:8:\d+", error);
        Assert.Contains("NoSuchThing", error);
        // The very same hero object must still be there, so the failed reload replaced nothing.
        Assert.Same(hero, game.Engine.Scene.Find("Player"));
        game.Frame(5);
        Assert.Equal("misi 1.1", game.Engine.SceneName);
    }

    [Fact]
    public void The_hero_starts_over_where_the_edit_put_a_wall()
    {
        using var game = new HeadlessGame("misi 1.1", content);
        game.Frame(30);
        var at = game.Find("Player").Transform.Position;
        // The numbers are written in the invariant culture, since a decimal comma would split one
        // coordinate into two list items. The 3×3 box is placed at the hero's own position, so he
        // cannot be put back there.
        var wall = $"objects:\n  - name: new wall\n    position: [{at.X.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}]\n    tag: Ground\n    components:\n      - BoxCollider: {{ Size: [3, 3] }}\n";
        File.WriteAllText(Level, File.ReadAllText(Level).Replace("objects:\n", wall, StringComparison.Ordinal));

        Assert.Null(SceneReload.Run(game.Engine, game.Assets));
        Assert.NotEqual(at, game.Find("Player").Transform.Position);
    }
}
