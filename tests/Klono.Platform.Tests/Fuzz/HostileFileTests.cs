using System.Text;
using Klono.Platform.Tests.Scenes;

namespace Klono.Platform.Tests.Fuzz;

/// <summary>
/// Small files made to exhaust the machine, each answered by a located error with a bounded heap.
/// Every case is a fault once found by hand or by the fuzz run; none may come back.
/// </summary>
public class HostileFileTests
{
    /// <summary>Allocation one case may cost: the largest legal file, read a few times over.</summary>
    private const long HeapBudget = 400L * 1024 * 1024;

    public static TheoryData<string, Dictionary<string, string>, string> Cases() => new()
    {
        // Each prefab uses the one below it ten times: a million objects from seven small files.
        { "prefab fan-out", FanOut(levels: 6, uses: 10), "builds more than 50000 objects, prefab uses counted with all they hold" },
        // One mapping of two hundred thousand keys once parsed in quadratic time.
        { "a mapping of many keys", new() { ["scenes/bad.yaml"] = "objects: []\nx: {" + string.Join(", ", Enumerable.Range(0, 200_000).Select(i => $"k{i}: 0")) + "}\n" }, "bad.yaml:2:1: unknown key 'x'" },
        { "a mapping of many keys, one given twice", new() { ["scenes/bad.yaml"] = "objects: []\nx: {" + string.Join(", ", Enumerable.Range(0, 100_000).Select(i => $"k{i}: 0")) + ", k7: 1}\n" }, "'k7' is given twice" },
        // Every key a fault of its own: the list stops at a screenful and counts the rest.
        { "a component of many unknown fields", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    components:\n      - LoaderOther: {" + string.Join(", ", Enumerable.Range(0, 100_000).Select(i => $"f{i}: 0")) + "}\n" }, "bad.yaml: and 99800 more errors" },
        { "a value of megabytes on one line", new() { ["scenes/bad.yaml"] = "objects:\n  - name: " + new string('a', 3_000_000) + "\n" }, "bad.yaml:2:11: a value longer than 20000 characters" },
        { "not a number", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    position: [.nan, 0]\n" }, "bad.yaml:3:15: /A: 'position' is [x, y] or [x, y, z]" },
        { "infinity in a field", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    components:\n      - BoxCollider: { Size: [.inf, 1] }\n" }, "/A: Size: expected [x, y], found a list" },
        { "a number too large for a float", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    scale: [1e39, 1]\n" }, "bad.yaml:3:12: /A: 'scale' is [x, y] or [x, y, z]" },
        { "a particle budget of billions", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    components:\n      - ParticleEffect: { Burst: 2000000000, MaxParticles: 2000000000 }\n" }, "/A: Burst: 2000000000 is not within 0 to 10000" },
        { "a tile map of a billion cells", new() { ["scenes/bad.yaml"] = "objects:\n  - name: A\n    components:\n      - TileMap: { Rows: [" + string.Join(", ", Enumerable.Repeat("\"" + new string('#', 10_000) + "\"", 200)) + "], Legend: [{ Char: \"#\" }] }\n" }, "/A: Rows: 10000 × 200 cells is more than 1000000" },
        { "deep flow nesting", new() { ["scenes/bad.yaml"] = "objects: " + new string('[', 5_000) }, "nesting deeper than 64 levels" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_gives_a_located_error_and_a_bounded_heap(string what, Dictionary<string, string> files, string expected)
    {
        _ = what;
        using var content = new ContentFolder();
        foreach (var (path, text) in files) content.Write(path, text);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var errors = content.ErrorsOf("bad");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(errors, e => e.Contains(expected) && e.StartsWith(content.Path, StringComparison.Ordinal));
        Assert.True(allocated < HeapBudget, $"{allocated / (1024 * 1024)} MB allocated");
    }

    [Fact]
    public void A_prefab_chain_too_deep_is_refused_by_check_and_loader_alike_even_with_the_prefabs_cached()
    {
        using var content = new ContentFolder();
        const int depth = SceneLoader.MaxPrefabNesting + 2;
        for (int i = 0; i < depth; i++)
            content.Write($"prefabs/p{i}.yaml", i == depth - 1
                ? $"object:\n  name: P{i}\n"
                : $"object:\n  name: P{i}\n  children:\n    - prefab: p{i + 1}\n");
        content.Write("scenes/bad.yaml", "objects:\n  - prefab: p0\n");

        // Read from the deepest up, each prefab is cached before the one above needs it, and no
        // single build is deep: the nesting must still be counted through the cache.
        var loader = content.Loader();
        for (int i = depth - 1; i >= 0; i--) loader.Assets.TryLoad($"prefabs/p{i}.yaml", typeof(SceneObject), out _, out _);
        var cached = Assert.Throws<SceneLoadException>(() => loader.Build("bad")).Errors;
        var fresh = content.ErrorsOf("bad");
        var check = ContentCheck.Run(content.Path, ComponentCatalog.WithPlatform(ContentFolder.TestComponents));

        string deep = $"prefabs nest more than {SceneLoader.MaxPrefabNesting} deep";
        Assert.Contains(cached, e => e.Contains(deep));
        Assert.Contains(fresh, e => e.Contains(deep));
        Assert.Contains(check.Errors, e => e.Contains(deep));
        Assert.Contains(check.Errors, e => e.StartsWith(content.File("scenes/bad.yaml"), StringComparison.Ordinal));
    }

    [Fact]
    public void Links_that_loop_or_leave_the_content_folder_are_reported_not_followed()
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there that CI lacks
        using var content = new ContentFolder();
        using var outside = new ContentFolder();
        var secret = outside.Write("secret.svg", ContentFolder.Svg);
        content.Write("sprites/ok.svg", ContentFolder.Svg);
        Directory.CreateSymbolicLink(content.File("sprites/loop"), "..");
        File.CreateSymbolicLink(content.File("sprites/out.svg"), secret);
        content.Write("scenes/bad.yaml", "objects:\n  - name: A\n    components:\n      - SpriteRenderer: { Sprite: sprites/out.svg }\n");

        var check = ContentCheck.Run(content.Path, ComponentCatalog.WithPlatform(ContentFolder.TestComponents));

        Assert.Contains(check.Errors, e => e.StartsWith(content.File("sprites/loop") + ": a link loop", StringComparison.Ordinal));
        Assert.Contains(check.Errors, e => e.StartsWith(content.File("sprites/out.svg") + ": it is a link to", StringComparison.Ordinal));
        Assert.Contains(check.Errors, e => e.Contains("bad.yaml:4:") && e.Contains("'sprites/out.svg' cannot be loaded: it is a link to"));
        // Only the real drawing is counted: nothing was read through the loop.
        Assert.Contains(("sprite", 1), check.Counts);
    }

    [Fact]
    public void A_fan_out_just_under_the_limit_still_builds()
    {
        using var content = new ContentFolder();
        foreach (var (path, text) in FanOut(levels: 4, uses: 10)) content.Write(path, text);
        Assert.Empty(content.ErrorsOf("bad"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Exactly_the_object_limit_builds_and_one_more_is_refused(int beyond, bool refused)
    {
        // Prefab uses of a thousand objects each, then single objects up to the limit and past it.
        const int block = 1000;
        using var content = new ContentFolder();
        content.Write("prefabs/block.yaml", "object:\n  name: block\n  children:\n" +
            string.Concat(Enumerable.Range(1, block - 1).Select(i => $"    - name: c{i}\n")));
        var scene = new StringBuilder("objects:\n");
        int uses = SceneLoader.MaxObjects / block - 1;
        for (int u = 0; u < uses; u++) scene.Append($"  - {{ prefab: block, name: b{u} }}\n");
        for (int i = uses * block; i < SceneLoader.MaxObjects + beyond; i++) scene.Append($"  - name: o{i}\n");
        content.Write("scenes/bad.yaml", scene.ToString());

        var errors = content.ErrorsOf("bad");

        if (refused) Assert.Contains(errors, e => e.Contains($"builds more than {SceneLoader.MaxObjects} objects"));
        else Assert.Empty(errors);
    }

    private static Dictionary<string, string> FanOut(int levels, int uses)
    {
        var files = new Dictionary<string, string> { ["prefabs/f0.yaml"] = "object:\n  name: leaf\n" };
        for (int level = 1; level <= levels; level++)
        {
            var text = new StringBuilder($"object:\n  name: f{level}\n  children:\n");
            for (int u = 0; u < uses; u++) text.Append($"    - {{ prefab: f{level - 1}, name: c{u} }}\n");
            files[$"prefabs/f{level}.yaml"] = text.ToString();
        }
        files["scenes/bad.yaml"] = $"objects:\n  - prefab: f{levels}\n";
        return files;
    }
}
