/*
 * Builds the same small scene twice, once with a loader used as it comes and once with a loader
 * that has first run BuildTemplatesAhead, and requires both to give the same text. The test writes
 * each case's prefabs to a content folder and scans them for nested prefab uses, which tell
 * BuildTemplatesAhead what depends on what. Outcome turns a build into comparable text: Walk's
 * listing of the objects on success, the joined errors on a SceneLoadException. Faults are
 * therefore compared as strictly as scenes.
 */
using System.Text.RegularExpressions;

namespace Klono.Platform.Tests.Scenes;

/// <summary>A scene whose prefab templates were made ahead on other threads builds, or fails, exactly as one built in turn.</summary>
public partial class TemplatesAheadTests
{
    /// <summary>
    /// Gives one link of a chain: Chain(1, 3) is an object P1 with prefab p2 as its child, and
    /// Chain(3, 3) is a bare P3, because a link names the next one only while from &lt; to.
    /// </summary>
    private static string Chain(int from, int to) => $"object:\n  name: P{from}\n" + (from < to ? $"  children:\n    - prefab: p{from + 1}\n" : "");

    /// <summary>
    /// The array alternates prefab name and prefab text, so its length must be even. The two chain
    /// cases sit around SceneLoader.MaxPrefabNesting: one has two links more than the limit, the
    /// other exactly as many.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases() => new()
    {
        { "a prefab used inside another and on its own", "objects:\n  - prefab: q\n  - prefab: p\n  - prefab: q\n    name: Q2\n",
            ["p", "object:\n  name: P\n  children:\n    - prefab: q\n", "q", "object:\n  name: Q\n  components:\n    - LoaderTarget: { speed: 2 }\n"] },
        { "a fault two prefabs down", "objects:\n  - prefab: p\n",
            ["p", "object:\n  name: P\n  children:\n    - prefab: q\n", "q", "object:\n  name: Q\n  components:\n    - LoaderTarget: { flag: maybe }\n"] },
        { "prefabs that use each other", "objects:\n  - prefab: p\n",
            ["p", "object:\n  name: P\n  children:\n    - prefab: q\n", "q", "object:\n  name: Q\n  children:\n    - prefab: p\n"] },
        { "a prefab named as a field", "objects:\n  - name: A\n    components:\n      - LoaderTarget: { template: prefabs/q.yaml }\n  - prefab: p\n",
            ["p", "object:\n  name: P\n  children:\n    - prefab: q\n", "q", "object:\n  name: Q\n"] },
        { "prefabs nested past the limit", "objects:\n  - prefab: p1\n",
            [.. Enumerable.Range(1, SceneLoader.MaxPrefabNesting + 2).SelectMany(i => new[] { $"p{i}", Chain(i, SceneLoader.MaxPrefabNesting + 2) })] },
        { "a deep chain used half way down", "objects:\n  - prefab: p9\n  - prefab: p1\n",
            [.. Enumerable.Range(1, SceneLoader.MaxPrefabNesting).SelectMany(i => new[] { $"p{i}", Chain(i, SceneLoader.MaxPrefabNesting) })] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Templates_made_ahead_change_neither_the_scene_nor_its_faults(string what, string scene, string[] prefabs)
    {
        using var content = new ContentFolder();
        content.Write("scenes/s.yaml", scene);
        var uses = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        for (int i = 0; i < prefabs.Length; i += 2)
        {
            content.Write($"prefabs/{prefabs[i]}.yaml", prefabs[i + 1]);
            uses[$"prefabs/{prefabs[i]}.yaml"] = [.. PrefabUse().Matches(prefabs[i + 1]).Select(m => $"prefabs/{m.Groups[1].Value}.yaml")];
        }

        var plain = Outcome(content.Loader());
        var loader = content.Loader();
        await loader.BuildTemplatesAhead(uses);
        var ahead = Outcome(loader);

        Assert.True(plain == ahead, $"{what}:\n{plain}\n--- with templates made ahead ---\n{ahead}");
    }

    [GeneratedRegex(@"prefab: (\w+)")]
    private static partial Regex PrefabUse();

    /// <summary>The scene's objects and components in order, or its errors.</summary>
    private static string Outcome(SceneLoader loader)
    {
        try
        {
            var lines = new List<string>();
            foreach (var root in loader.Build("s")) Walk(root.Transform, lines);
            return string.Join('\n', lines);
        }
        catch (SceneLoadException e)
        {
            return string.Join('\n', e.Errors);
        }
    }

    private static void Walk(Transform t, List<string> lines)
    {
        lines.Add($"{t.Object.Path} [{string.Join(", ", t.Object.Components.Select(c => c is LoaderTarget l ? $"LoaderTarget speed={l.speed} template={l.template?.Name}" : c.GetType().Name))}]");
        foreach (var child in t.Children) Walk(child, lines);
    }
}
