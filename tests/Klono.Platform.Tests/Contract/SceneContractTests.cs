/*
 * Checks that building a scene fails when it lacks what its components declare they need: objects
 * by name, tags, partner components and set references. The small behaviours at the top carry the
 * declarations and have no logic. Tests write YAML into a ContentFolder, build the scene through
 * Errors and compare the full messages, positions included. Besides plain scenes they cover needs
 * that come from a prefab placed in the scene and from one that a component holds for cloning
 * later.
 */
using Klono.Platform.Tests.Scenes;

namespace Klono.Platform.Tests.Contract;

/// <summary>
/// Scenes limits a need to matching scene names, either by wildcard or as a comma-separated list,
/// so misi 4.3 needs the barrier but not the tag. No test scene contains sfx_hit, so the error-free
/// cases also show that an optional lookup is not reported.
/// </summary>
[Finds("Player")]
[Finds("sfx_hit", Optional = true)]
[Finds("barier trigger", Scenes = "misi 4.*")]
[FindsTag("singo", Scenes = "misi 4.2, misi 4.4")]
[NeedsComponent(typeof(Body))]
public sealed class ContractUser : Behaviour;

/// <summary>
/// The need binds only on an object called bgm. In the complete scene this component sits on "music
/// setting", which has no AudioSource and is still accepted.
/// </summary>
[NeedsComponent(typeof(AudioSource), OnObject = "bgm")]
public sealed class MusicUser : Behaviour;

/// <summary>Clones its template in later, as a spear launcher does.</summary>
public sealed class Launcher : Behaviour
{
    /// <summary>
    /// Not marked as required, yet the prefab it refers to is searched for unmet needs.
    /// </summary>
    public SceneObject? spear;
}

/// <summary>Cannot work without its bar; needs its gate only in the boss levels.</summary>
public sealed class HudUser : Behaviour
{
    [Required]
    public SceneObject? bar;
    [Required(Scenes = "misi 4.*")]
    public Transform? gate;
    /// <summary>
    /// The list is never null here, so being unset means being empty.
    /// </summary>
    [Required]
    public List<SceneObject> parts = [];
    /// <summary>
    /// Left unset in every test scene, to show that a reference without the attribute is not
    /// reported.
    /// </summary>
    public SceneObject? optional;
}

public class SceneContractTests
{
    private static readonly Type[] Users = [typeof(ContractUser), typeof(MusicUser), typeof(Launcher), typeof(HudUser)];

    private const string Complete = """
        objects:
          - name: Player
          - name: barier trigger
          - name: boss
            tag: singo
            active: false
          - name: enemy
            components:
              - Body: {}
              - ContractUser: {}
          - name: music setting
            components:
              - MusicUser: {}
          - name: hud
            components:
              - HudUser: { bar: /enemy, gate: /boss, parts: [/boss] }
        """;

    /// <summary>
    /// Each row holds a label, a scene name, the YAML and the expected error, or null where the
    /// scene must build. The scene name decides which limited needs apply; the intact scene is
    /// built as misi 4.2 because the barrier, tag and gate needs are all in force there.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases() => new()
    {
        { "everything there, the boss switched off until needed", "misi 4.2", Complete, null },
        {
            "a missing object",
            "misi 1.1", Complete.Replace("  - name: Player\n", ""),
            "scenes/misi 1.1.yaml:6:5: /enemy: ContractUser finds \"Player\", and scene 'misi 1.1' has no object of that name"
        },
        {
            "a misspelt object is pointed at",
            "misi 1.1", Complete.Replace("name: Player", "name: player"),
            "scenes/misi 1.1.yaml:7:5: /enemy: ContractUser finds \"Player\", and scene 'misi 1.1' has no object of that name (there is \"player\")"
        },
        {
            "an object only some scenes need, missing in one of them",
            "misi 4.3", Complete.Replace("  - name: barier trigger\n", ""),
            "scenes/misi 4.3.yaml:6:5: /enemy: ContractUser finds \"barier trigger\", and scene 'misi 4.3' has no object of that name"
        },
        { "an object only some scenes need, in another scene", "misi 1.3", Complete.Replace("  - name: barier trigger\n", ""), null },
        {
            "a missing tag",
            "misi 4.4", Complete.Replace("tag: singo", "tag: macan"),
            "scenes/misi 4.4.yaml:7:5: /enemy: ContractUser finds the tag \"singo\", and scene 'misi 4.4' has no object tagged so"
        },
        { "a tag in a scene the lookup does not name", "misi 4.3", Complete.Replace("tag: singo", "tag: macan"), null },
        {
            "a component it needs on its own object",
            "misi 1.1", Complete.Replace("      - Body: {}\n", ""),
            "scenes/misi 1.1.yaml:7:5: /enemy: ContractUser needs a Body on its own object, and 'enemy' has none"
        },
        {
            "a need of one object name only",
            "menu", Complete.Replace("name: music setting", "name: bgm"),
            "scenes/menu.yaml:11:5: /bgm: MusicUser needs a AudioSource on its own object, and 'bgm' has none"
        },
        {
            "a designer reference left unset",
            "misi 1.1", Complete.Replace("bar: /enemy, ", ""),
            "scenes/misi 1.1.yaml:14:5: /hud: HudUser.bar must be set (an object), and it is not"
        },
        {
            "a required list left empty",
            "misi 1.1", Complete.Replace(", parts: [/boss]", ""),
            "scenes/misi 1.1.yaml:14:5: /hud: HudUser.parts must be set (a list of SceneObject), and it is not"
        },
        {
            "a reference only some scenes need, unset in one of them",
            "misi 4.2", Complete.Replace("gate: /boss, ", ""),
            "scenes/misi 4.2.yaml:14:5: /hud: HudUser.gate must be set (a Transform), and it is not"
        },
        { "a reference only some scenes need, unset in another scene", "misi 1.1", Complete.Replace("gate: /boss, ", ""), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_must_hold_what_its_components_look_up(string what, string scene, string yaml, string? expected)
    {
        // The label serves to identify the case in test results; the discard marks it as used.
        _ = what;
        using var content = new ContentFolder();
        content.Write($"scenes/{scene}.yaml", yaml);
        var errors = Errors(content, scene);
        // The expected text starts with a path relative to the content folder, while the error
        // carries the one that content.File gives. It is cut at its first colon, the path part is
        // converted and the rest, such as ":6:5: /enemy: ...", is put back. Comparing with a
        // one-item list also rules out additional errors.
        if (expected is null) Assert.Empty(errors);
        else Assert.Equal([content.File(expected[..expected.IndexOf(':')]) + expected[expected.IndexOf(':')..]], errors);
    }

    [Fact]
    public void A_need_inside_a_prefab_is_placed_at_the_prefab_use_and_check_reports_it_too()
    {
        using var content = new ContentFolder();
        content.Write("prefabs/enemy.yaml", "object:\n  name: enemy\n  children:\n    - name: picture\n      components:\n        - ContractUser: {}\n");
        content.Write("scenes/misi 2.1.yaml", "objects:\n  - name: Player\n  - prefab: enemy\n    position: [3, 0]\n");
        // Position 3:5 is the prefab entry in the scene file, not the component's line in the
        // prefab, while the object path still leads down to the child inside it.
        var expected = $"{content.File("scenes/misi 2.1.yaml")}:3:5: /enemy/picture: ContractUser needs a Body on its own object, and 'picture' has none";
        Assert.Equal([expected], Errors(content, "misi 2.1"));

        // The checker goes over the folder without being told a scene, and must report the
        // identical text that the loader gives.
        var check = ContentCheck.Run(content.Path, ComponentCatalog.WithPlatform([.. ContentFolder.TestComponents, .. Users]));
        Assert.Contains(expected, check.Errors);
    }

    [Fact]
    public void What_a_component_clones_in_later_must_find_its_partners_in_the_scene_too()
    {
        using var content = new ContentFolder();
        // The spear brings its own Body, which leaves the Player lookup as its one unmet need in
        // misi 1.2.
        content.Write("prefabs/spear.yaml", "object:\n  name: spear\n  components:\n    - Body: {}\n    - ContractUser: {}\n");
        content.Write("scenes/misi 1.2.yaml", "objects:\n  - name: hero\n    components:\n      - Launcher: { spear: prefabs/spear.yaml }\n");
        // The error is placed at hero, the object holding the Launcher, because the spear itself
        // is not in the scene file.
        Assert.Equal(
            [$"{content.File("scenes/misi 1.2.yaml")}:2:5: /hero: Launcher.spear clones 'spear', whose /spear: ContractUser finds \"Player\", and scene 'misi 1.2' has no object of that name"],
            Errors(content, "misi 1.2"));

        // Overwrites the same scene, changing just the object's name. The launcher's own object
        // now satisfies the lookup made by the spear.
        content.Write("scenes/misi 1.2.yaml", "objects:\n  - name: Player\n    components:\n      - Launcher: { spear: prefabs/spear.yaml }\n");
        Assert.Empty(Errors(content, "misi 1.2"));
    }

    /// <summary>
    /// Turns the outcome of a build into a list: empty when it succeeds, the collected errors when
    /// it is refused. Another kind of exception is not caught and fails the test directly.
    /// </summary>
    private static IReadOnlyList<string> Errors(ContentFolder content, string scene)
    {
        try
        {
            content.Loader(Users).Build(scene);
            return [];
        }
        catch (SceneLoadException e)
        {
            return e.Errors;
        }
    }
}
