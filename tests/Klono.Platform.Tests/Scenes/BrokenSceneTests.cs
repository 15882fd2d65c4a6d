/*
 * Feeds faulty scene and prefab files to the loader and checks that the messages lead an author to
 * the fault. A row of Cases supplies the file texts, the theory writes them into a fresh
 * ContentFolder, and Relative shortens the resulting messages so they can be compared on any
 * machine. Further tests cover several faults in one file, an ambiguous component name and a scene
 * that does not exist. The expected positions are line and column counted from 1, so changing the
 * indentation of a scene text changes the expected message as well.
 */
namespace Klono.Platform.Tests.Scenes;

public class BrokenSceneTests
{
    private static string Component(string fields) => $$"""
        objects:
          - name: A
            components:
              - LoaderTarget: { {{fields}} }
        """;

    /// <summary>
    /// A row holds a label, the scene, the texts of prefabs p and q or null for no such file, and a
    /// piece of the expected message. Unknown keys are reported where the key stands, wrong values
    /// where the value stands, and faults inside a prefab name the prefab's file. In the depth case
    /// "objects: " takes 9 columns and the top mapping is itself a level, so the 64th bracket, at
    /// column 73, opens level 65. The size case is 13 bytes over 4 MB, all in a comment, so its
    /// YAML would otherwise be valid.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Cases() => new()
    {
        {
            "unknown component",
            "objects:\n  - name: A\n    components:\n      - Nope: {}\n", null, null,
            "scenes/bad.yaml:4:9: /A: unknown component 'Nope'"
        },
        { "unknown field", Component("speeed: 5"), null, null, "scenes/bad.yaml:4:25: /A: LoaderTarget has no field 'speeed'" },
        { "field named in the wrong case", Component("Speed: 5"), null, null, "scenes/bad.yaml:4:25: /A: LoaderTarget has no field 'Speed' (did you mean 'speed'?)" },
        {
            "wrong type, in a child",
            "objects:\n  - name: A\n    children:\n      - name: B\n        components:\n          - LoaderTarget: { speed: fast }\n", null, null,
            "scenes/bad.yaml:6:36: /A/B: speed: expected a number, found 'fast'"
        },
        { "fraction for a whole number", Component("count: 1.5"), null, null, "scenes/bad.yaml:4:32: /A: count: expected a whole number, found '1.5'" },
        { "bad enum", Component("mode: Sideways"), null, null, "scenes/bad.yaml:4:31: /A: mode: 'Sideways' is not a LoaderMode (Walk, Swim, Fly)" },
        { "enum number out of range", Component("mode: 7"), null, null, "scenes/bad.yaml:4:31: /A: mode: '7' is not a LoaderMode" },
        { "vector of the wrong length", Component("offset: [1, 2, 3]"), null, null, "scenes/bad.yaml:4:33: /A: offset: expected [x, y], found a list" },
        { "reference to nothing", Component("other: /Missing"), null, null, "scenes/bad.yaml:4:32: /A: other: no object '/Missing' in the scene" },
        { "relative path in a scene", Component("other: A"), null, null, "scenes/bad.yaml:4:32: /A: other: a path in a scene starts at its top, such as '/A'" },
        { "component reference to an object without it", Component("partner: /A"), null, null, "scenes/bad.yaml:4:34: /A: partner: '/A' has no LoaderOther" },
        { "missing asset", Component("picture: sprites/none.svg"), null, null, "scenes/bad.yaml:4:34: /A: picture: 'sprites/none.svg' is missing" },
        { "asset of the wrong kind", Component("picture: prefabs/p.yaml"), null, null, "scenes/bad.yaml:4:34: /A: picture: 'prefabs/p.yaml' is a prefab, not a Sprite" },
        { "asset path out of content", Component("picture: ../x.svg"), null, null, "scenes/bad.yaml:4:34: /A: picture: '../x.svg' is not a path under content/" },
        {
            "event calling a missing method",
            Component("onHit: [{ target: /A, component: LoaderTarget, method: Miss }]"), null, null,
            "scenes/bad.yaml:4:80: /A: onHit: LoaderTarget has no public method 'Miss'"
        },
        { "unknown object key", "objects:\n  - name: A\n    colour: red\n", null, null, "scenes/bad.yaml:3:5: /A: unknown key 'colour'" },
        { "object without a name", "objects:\n  - tag: Player\n", null, null, "scenes/bad.yaml:2:5: /?: an object needs a 'name'" },
        { "missing prefab", "objects:\n  - prefab: nowhere\n", null, null, "scenes/bad.yaml:2:13: /nowhere: prefab 'prefabs/nowhere.yaml' is missing" },
        {
            "override of a component the prefab lacks",
            "objects:\n  - prefab: p\n    overrides:\n      - { path: \"\", component: LoaderOther, fields: { weight: 2 } }\n",
            "object:\n  name: P\n", null,
            "scenes/bad.yaml:4:32: /P: the prefab's 'P' has no LoaderOther"
        },
        {
            "fault inside a prefab",
            "objects:\n  - prefab: p\n",
            "object:\n  name: P\n  components:\n    - LoaderTarget: { flag: maybe }\n", null,
            "prefabs/p.yaml:4:29: /P: flag: expected true or false, found 'maybe'"
        },
        {
            "prefab that uses itself",
            "objects:\n  - prefab: p\n",
            "object:\n  name: P\n  children:\n    - prefab: p\n", null,
            "prefabs/p.yaml:4:15: /P/p: prefab 'p' uses itself: p -> p"
        },
        {
            "prefabs that use each other",
            "objects:\n  - prefab: p\n",
            "object:\n  name: P\n  children:\n    - prefab: q\n",
            "object:\n  name: Q\n  children:\n    - prefab: p\n",
            "prefabs/q.yaml:4:15: /Q/p: prefab 'p' uses itself: p -> q -> p"
        },
        { "bad YAML syntax", "objects:\n  - name: \"A\n", null, null, "scenes/bad.yaml:2:11: While scanning a quoted scalar" },
        { "duplicate key", "objects:\n  - name: A\n    name: B\n", null, null, "scenes/bad.yaml:3:5: 'name' is given twice" },
        { "too deep", "objects: " + new string('[', 100) + new string(']', 100), null, null, "scenes/bad.yaml:1:73: nesting deeper than 64 levels" },
        { "too large", "objects: []\n#" + new string('x', 4 * 1024 * 1024), null, null, "scenes/bad.yaml:1:1: the file is larger than 4 MB" },
        { "alias bomb", AliasBomb(), null, null, "aliases expand to more than 100000 nodes" },
        { "alias of an unfinished anchor", "objects: &a [*a]\n", null, null, "scenes/bad.yaml:1:14: alias *a names no finished anchor" },
    };

    // Each level repeats the one before ten times: 10^9 nodes if expanded naively.
    private static string AliasBomb()
    {
        // Ten scalars at the bottom, then eight levels of ten aliases: l1 stands for 100 scalars,
        // l2 for 1000, and l8 for 10^9. The text itself stays tiny, so the file size limit does
        // not catch it and the count of expanded nodes has to.
        var lines = new List<string> { "l0: &l0 [x, x, x, x, x, x, x, x, x, x]" };
        for (int i = 1; i < 9; i++)
            lines.Add($"l{i}: &l{i} [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}]");
        // The scene must reach the top level through a key it knows, so the expansion happens
        // where the loader reads its objects.
        lines.Add("objects: [*l8]");
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Looks for the expected text inside any one of the errors, because a message may go on with a
    /// hint, such as the list of known keys, and other errors may stand beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_scene_names_file_line_column_and_object(string what, string scene, string? prefabP, string? prefabQ, string expected)
    {
        using var content = new ContentFolder();
        content.Write("scenes/bad.yaml", scene);
        // A null prefab is not written at all, which keeps it apart from a prefab file that exists
        // with nothing in it.
        if (prefabP is not null) content.Write("prefabs/p.yaml", prefabP);
        if (prefabQ is not null) content.Write("prefabs/q.yaml", prefabQ);

        var errors = Relative(content, content.ErrorsOf("bad"));

        // The label and all the errors go into the failure text, since a bare false would not tell
        // which message came out instead.
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)),
            $"{what}: expected '{expected}' among:\n{string.Join('\n', errors)}");
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_not_only_the_first()
    {
        using var content = new ContentFolder();
        content.Write("scenes/bad.yaml", """
            objects:
              - name: A
                components:
                  - Nope: {}
                  - LoaderTarget: { speed: fast, count: 2, other: /B }
              - name: C
                wobble: 1
            """);

        var errors = Relative(content, content.ErrorsOf("bad"));

        Assert.Equal(
        [
            "scenes/bad.yaml:4:9: /A: unknown component 'Nope'",
            "scenes/bad.yaml:7:5: /C: unknown key 'wobble' (expected name, tag, active, position, rotation, scale, components, children)",
            "scenes/bad.yaml:5:32: /A: speed: expected a number, found 'fast'",
            "scenes/bad.yaml:5:55: /A: other: no object '/B' in the scene",
        ], errors);
    }

    [Fact]
    public void A_component_name_two_classes_share_is_an_error()
    {
        using var content = new ContentFolder();
        content.Write("scenes/bad.yaml", "objects:\n  - name: A\n    components:\n      - LoaderOther: {}\n");
        // Both types have the simple name LoaderOther and differ by namespace. Building the
        // catalog with them is allowed; the clash becomes an error when a scene uses the name,
        // which is why the throw is expected from Build.
        var loader = new SceneLoader(content.Path, components: ComponentCatalog.WithPlatform(typeof(LoaderOther), typeof(Twins.LoaderOther)));

        var e = Assert.Throws<SceneLoadException>(() => loader.Build("bad"));

        Assert.Contains("4:9: /A: component 'LoaderOther' is ambiguous: Klono.Platform.Tests.Scenes.LoaderOther, Klono.Platform.Tests.Scenes.Twins.LoaderOther", e.Errors[0]);
    }

    /// <summary>
    /// The same missing name throws from the loader but gives false from the engine, whose scene
    /// name stays as it was before the attempt.
    /// </summary>
    [Fact]
    public void A_missing_scene_is_a_load_error_and_the_engine_stays_put()
    {
        using var content = new ContentFolder();
        var loader = content.Loader();
        var engine = new Engine(loader);

        Assert.Throws<SceneLoadException>(() => loader.Build("nowhere"));
        Assert.False(engine.LoadSceneNow("nowhere"));
        Assert.Equal("", engine.SceneName);
    }

    /// <summary>
    /// Cuts the temporary folder, which differs from run to run, out of the messages and turns
    /// backslashes into slashes, so one expected string fits Windows and other systems.
    /// </summary>
    private static List<string> Relative(ContentFolder content, IEnumerable<string> errors) =>
        errors.Select(e => e.Replace(content.Path + Path.DirectorySeparatorChar, "").Replace('\\', '/')).ToList();
}
