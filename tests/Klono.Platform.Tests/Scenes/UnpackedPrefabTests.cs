/*
 * Builds a level from nested unpacked prefabs and checks where the copies end up, what their
 * references point at and which override wins. The YAML texts depend on each other: the level
 * unpacks mission, mission unpacks kit, and kit uses hero as an ordinary prefab. Content writes
 * them all to a content folder, and the tests build from that or add a faulty scene to it. The
 * asserts pick objects by their position in the root list, so reordering the texts breaks them.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Scenes;

/// <summary>
/// A level kit: a prefab used unpacked puts its children where the use stands, wired to each
/// other, and the level overrides a few of their values and points its own objects at them.
/// </summary>
public class UnpackedPrefabTests
{
    /// <summary>
    /// Cam's other and anchor name Hero, an object that arrives through the prefab use below it.
    /// The count of 1 is what the level's override turns into 2.
    /// </summary>
    private const string Kit = """
        object:
          name: kit
          children:
            - name: Cam
              components:
                - LoaderTarget: { other: Hero, anchor: Hero, count: 1 }
            - prefab: hero
        """;

    private const string Hero = """
        object:
          name: Hero
          position: [1, 0]
          children:
            - name: bar
              components:
                - LoaderOther: {}
        """;

    // A mission kit: the kit unpacked into it, plus a backdrop that follows the kit's camera.
    private const string MissionKit = """
        object:
          name: mission kit
          children:
            - prefab: kit
              unpack: true
              overrides:
                - { path: Cam, component: LoaderTarget, fields: { label: mission } }
            - name: Sky
              components:
                - LoaderTarget: { other: Cam, partner: Hero/bar }
        """;

    /// <summary>
    /// The override paths Hero and Cam reach through two unpackings without naming kit or mission
    /// kit, whereas /Box and /Hero start from the top of the level.
    /// </summary>
    private const string Level = """
        objects:
          - prefab: mission
            unpack: true
            overrides:
              - { path: Hero, position: [3, 4] }
              - { path: Cam, component: LoaderTarget, fields: { count: 2, friends: [/Box] } }
          - name: Box
            components:
              - LoaderTarget: { other: /Hero, partner: /Hero/bar }
        """;

    /// <summary>
    /// The caller disposes the folder. A use refers to the file name, not to the name inside the
    /// object: prefab: mission finds mission.yaml, whose object is called mission kit.
    /// </summary>
    private static ContentFolder Content()
    {
        var content = new ContentFolder();
        content.Write("prefabs/kit.yaml", Kit);
        content.Write("prefabs/hero.yaml", Hero);
        content.Write("prefabs/mission.yaml", MissionKit);
        content.Write("scenes/level.yaml", Level);
        return content;
    }

    [Fact]
    public void An_unpacked_kit_stands_at_the_top_of_the_level_wired_and_overridden()
    {
        using var content = Content();
        var roots = content.Loader().Build("level");

        // Neither kit nor mission kit appears as an object. Their children take the place of the
        // use, in order: Cam and Hero from the inner kit, then Sky, then the level's own Box.
        Assert.Equal(["Cam", "Hero", "Sky", "Box"], roots.Select(r => r.Name));
        Assert.All(roots, r => Assert.Null(r.Transform.Parent));
        var cam = roots[0].GetComponent<LoaderTarget>()!;
        var hero = roots[1];
        var bar = hero.Transform.Find("bar")!.Object.GetComponent<LoaderOther>();
        // The kit's own references, the mission kit's and the level's all reach the same copy.
        Assert.Same(hero, cam.other);
        Assert.Same(hero.Transform, cam.anchor);
        Assert.Same(roots[0], roots[2].GetComponent<LoaderTarget>()!.other);
        Assert.Same(bar, roots[2].GetComponent<LoaderTarget>()!.partner);
        Assert.Same(hero, roots[3].GetComponent<LoaderTarget>()!.other);
        Assert.Same(bar, roots[3].GetComponent<LoaderTarget>()!.partner);
        // Overrides from every level of nesting, the outermost last.
        Assert.Equal("mission", cam.label);
        Assert.Equal(2, cam.count);
        Assert.Equal([roots[3]], cam.friends);
        // Hero's own position is [1, 0]; the level's [3, 4] replaces it, and the missing third
        // number gives z = 0.
        Assert.Equal(new Vector3(3, 4, 0), hero.Transform.LocalPosition);
    }

    [Fact]
    public void Two_levels_on_one_kit_share_nothing()
    {
        using var content = Content();
        var loader = content.Loader();
        var first = loader.Build("level");
        var second = loader.Build("level");

        Assert.NotSame(first[1], second[1]);
        // A reference carried over from the first build would give first[1] here.
        Assert.Same(second[1], second[0].GetComponent<LoaderTarget>()!.other);
    }

    [Theory]
    [InlineData("objects:\n  - prefab: kit\n    unpack: true\n    position: [1, 2]\n", "scenes/bad.yaml:4:15: /kit: an unpacked prefab is only a folder: 'position' has nothing to apply to")]
    [InlineData("objects:\n  - prefab: armed\n    unpack: true\n", "scenes/bad.yaml:3:13: /Armed: an unpacked prefab is only a folder, but its root carries")]
    [InlineData("objects:\n  - prefab: kit\n    unpack: maybe\n", "scenes/bad.yaml:3:13: /kit: 'unpack' is true or false")]
    [InlineData("objects:\n  - prefab: whole\n", "prefabs/whole.yaml:3:11: /kit: a prefab's own object is one object")]
    [InlineData("objects:\n  - prefab: kit\n    unpack: true\n    overrides:\n      - { path: Hero, position: far }\n", "/kit/Hero: 'position' is [x, y] or [x, y, z]")]
    public void A_misused_unpack_is_a_located_error(string scene, string expected)
    {
        using var content = Content();
        content.Write("prefabs/armed.yaml", "object:\n  name: Armed\n  components:\n    - LoaderOther: {}\n");
        content.Write("prefabs/whole.yaml", "object:\n  prefab: kit\n  unpack: true\n");
        content.Write("scenes/bad.yaml", scene);

        // Errors carry the content folder's full path. Cutting it off and turning backslashes
        // round lets one expected text fit Windows and other systems.
        var errors = content.ErrorsOf("bad").Select(e => e.Replace(content.Path + Path.DirectorySeparatorChar, "").Replace('\\', '/')).ToList();

        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), $"expected '{expected}' among:\n{string.Join('\n', errors)}");
    }
}
