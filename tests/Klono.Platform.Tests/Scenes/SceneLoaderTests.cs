/*
 * Loads one rich scene with a prefab and checks the result at three stages: the bare tree from
 * Build, a prefab use beside its untouched template, and the scene running in an Engine. BuildGood
 * writes the shared texts, Prefab and Scene, to a ContentFolder and builds them, so those tests
 * start from the same input and a change to either text can affect several of them. The last test
 * stands apart and covers how scene names are matched to files.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Scenes;

public class SceneLoaderTests
{
    /// <summary>
    /// Paths inside a prefab are relative to the object that holds the component: "lid/handle" is a
    /// grandchild and "." the object itself. They must resolve anew for each copy made from the
    /// prefab.
    /// </summary>
    private const string Prefab = """
        object:
          name: Crate
          tag: Prop
          position: [1, 2]
          components:
            - LoaderTarget: { count: 1, label: crate, other: "lid/handle", anchor: . }
          children:
            - name: lid
              children:
                - name: handle
                  components:
                    - LoaderOther: { weight: 2 }
        """;

    /// <summary>
    /// Paths here start with a slash at the scene's top. Hero comes first but refers to Later, so
    /// references can be resolved only once the whole tree exists. The quoted "null" must stay text
    /// while the bare ~ means null, and the second LoaderTarget shows that one object can hold two
    /// of a kind. The overrides reach the prefab's root with a blank path and deeper objects by
    /// theirs.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Hero
            tag: Player
            position: [1.5, -2]
            rotation: 90
            scale: [2, 3]
            components:
              - LoaderTarget:
                  count: 7
                  speed: 2.5
                  label: "null"
                  flag: true
                  mode: Swim
                  offset: [1, 2]
                  point: [1, 2, 3]
                  tint: "#FF000080"
                  numbers: [1, 2, 3]
                  words: [a, b]
                  legend:
                    - { symbol: "#", name: ground, solid: true }
                    - { symbol: "~", name: water }
                  other: /Later/inner
                  anchor: /Later
                  partner: /Later/inner
                  friends: [/Later, /Hero]
                  template: prefabs/box.yaml
                  picture: sprites/pic.svg
                  onHit:
                    - { target: /Hero, component: LoaderTarget, method: Hit, argument: 3 }
                    - { target: /Later, component: SceneObject, method: SetActive, argument: false }
                  maybe: ~
              - LoaderTarget: { mode: 2, Enabled: false }
            children:
              - name: hidden
                active: false
          - prefab: box
            name: Box
            position: [5, 0, 1]
            overrides:
              - path: ""
                component: LoaderTarget
                fields: { count: 9 }
              - path: lid/handle
                component: LoaderOther
                fields: { weight: 4 }
              - path: lid
                active: false
          - name: Later
            children:
              - name: inner
                components:
                  - LoaderOther: {}
        """;

    /// <summary>
    /// The files must be on disk before the loader builds, as the scene uses both the prefab and
    /// the picture. The returned roots belong to no scene yet.
    /// </summary>
    private static IReadOnlyList<SceneObject> BuildGood(ContentFolder content)
    {
        content.Write("prefabs/box.yaml", Prefab);
        content.Write("sprites/pic.svg", ContentFolder.Svg);
        content.Write("scenes/good one.yaml", Scene);
        return content.Loader().Build("good one");
    }

    [Fact]
    public void A_good_scene_builds_the_tree_it_describes()
    {
        using var content = new ContentFolder();
        var roots = BuildGood(content);

        Assert.Equal(["Hero", "Box", "Later"], roots.Select(r => r.Name));
        // Build makes objects but attaches them to nothing; an engine does that when it loads the
        // scene.
        Assert.All(roots, r => Assert.Null(r.Scene));
        var hero = roots[0];
        Assert.Equal("Player", hero.Tag);
        Assert.Equal("Untagged", roots[2].Tag);
        // Two numbers leave Z at 0 for a position and at 1 for a scale, and a single rotation
        // number turns about Z.
        Assert.Equal(new Vector3(1.5f, -2, 0), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 90), hero.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 3, 1), hero.Transform.LocalScale);
        Assert.False(hero.Transform.Find("hidden")!.Object.ActiveSelf);

        var later = roots[2];
        var inner = later.Transform.Find("inner")!.Object;
        var t = hero.GetComponents<LoaderTarget>().ToList();
        Assert.Equal(2, t.Count);
        var a = t[0];
        Assert.Equal(7, a.count);
        Assert.Equal(2.5f, a.speed);
        Assert.Equal("null", a.label);
        Assert.True(a.flag);
        Assert.Equal(LoaderMode.Swim, a.mode);
        Assert.Equal(new Vector2(1, 2), a.offset);
        Assert.Equal(new Vector3(1, 2, 3), a.point);
        // The last pair of hex digits is alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.tint);
        Assert.Equal([1, 2, 3], a.numbers);
        Assert.Equal(["a", "b"], a.words);
        // The water entry leaves out solid and keeps the class's default, false.
        Assert.Equal([('#', "ground", true), ('~', "water", false)], a.legend.Select(l => (l.symbol, l.name, l.solid)));
        // References written before the objects they name.
        Assert.Same(inner, a.other);
        Assert.Same(later.Transform, a.anchor);
        Assert.Same(inner.GetComponent<LoaderOther>(), a.partner);
        Assert.Equal([later, hero], a.friends);
        Assert.Null(a.maybe);
        // The picture is 200 by 100 pixels, and 100 pixels make one unit, so its size is (2, 1).
        Assert.Equal(new Vector2(2, 1), a.picture!.Size);
        Assert.Equal(2, a.onHit.Count);
        Assert.Same(hero, a.onHit.Calls[0].Target);
        Assert.Equal(3, a.onHit.Calls[0].Argument);
        Assert.Equal(false, a.onHit.Calls[1].Argument);

        // The scene gives the number 2, which is the third name of the enum.
        Assert.Equal(LoaderMode.Fly, t[1].mode);
        Assert.False(t[1].Enabled);

        // A prefab given as a field is a detached template, not part of the scene.
        Assert.Equal("Crate", a.template!.Name);
        Assert.Null(a.template.Scene);
        Assert.DoesNotContain(a.template, roots);
    }

    [Fact]
    public void A_prefab_use_is_its_own_copy_with_the_overrides_applied()
    {
        using var content = new ContentFolder();
        var roots = BuildGood(content);
        var box = roots[1];
        // Hero's template field loads the same prefab file that Box uses, so it serves as the copy
        // without overrides.
        var template = roots[0].GetComponent<LoaderTarget>()!.template!;

        Assert.Equal("Box", box.Name);
        Assert.Equal("Prop", box.Tag);
        // The position given at the use replaces the prefab's [1, 2] entirely, whereas the tag,
        // not given there, comes from the prefab.
        Assert.Equal(new Vector3(5, 0, 1), box.Transform.LocalPosition);
        var target = box.GetComponent<LoaderTarget>()!;
        // An override changes the fields it names: count goes from 1 to 9, and label keeps the
        // prefab's value.
        Assert.Equal(9, target.count);
        Assert.Equal("crate", target.label);
        var handle = box.Transform.Find("lid/handle")!.Object;
        Assert.Equal(4, handle.GetComponent<LoaderOther>()!.weight);
        Assert.False(box.Transform.Find("lid")!.Object.ActiveSelf);
        // The prefab's own references point into this copy.
        Assert.Same(handle, target.other);
        Assert.Same(box.Transform, target.anchor);

        // The template itself is untouched by the overrides.
        Assert.Equal(1, template.GetComponent<LoaderTarget>()!.count);
        Assert.Equal(2, template.Transform.Find("lid/handle")!.Object.GetComponent<LoaderOther>()!.weight);
        Assert.True(template.Transform.Find("lid")!.Object.ActiveSelf);
    }

    [Fact]
    public void The_engine_brings_a_loaded_scene_to_life()
    {
        using var content = new ContentFolder();
        // Called here for the files it writes; its roots are dropped, and the engine builds its
        // own through a second loader.
        BuildGood(content);
        var loader = content.Loader();
        // The engine gets the loader's own assets, so both work from one cache.
        var engine = new Engine(loader) { Assets = loader.Assets };

        Assert.True(engine.LoadSceneNow("good one"));
        var hero = engine.Scene.Find("Hero")!;
        var target = hero.GetComponent<LoaderTarget>()!;
        // OnCreate has run by the time the load returns, though Build alone leaves the objects
        // outside a scene.
        Assert.True(target.WasCreated);
        // Runs both calls from the scene file: Hit(3) takes hits from 0 to 3, and SetActive(false)
        // turns Later off.
        target.onHit.Invoke(engine.Log);
        Assert.Equal(3, target.hits);
        Assert.False(engine.Scene.FindByPath("/Later")!.ActiveSelf);

        var copy = engine.Scene.Instantiate(target.template!);
        // References inside the template must be redirected to the new copy; otherwise a spawned
        // crate would act on the template's handle.
        Assert.Same(copy.Transform.Find("lid/handle")!.Object, copy.GetComponent<LoaderTarget>()!.other);
    }

    /// <summary>
    /// Matching is by exact case even where the file system ignores case, so a scene that loads on
    /// one system loads on another. The "../scenes/" form would lead to the very same file and is
    /// still refused, because a scene is known by its name and not by a path.
    /// </summary>
    [Fact]
    public void Scene_names_may_have_blanks_and_must_match_exactly()
    {
        using var content = new ContentFolder();
        content.Write("scenes/misi 1.1.yaml", "objects: []");
        var loader = content.Loader();
        Assert.True(loader.Exists("misi 1.1"));
        Assert.False(loader.Exists("Misi 1.1"));
        Assert.False(loader.Exists("../scenes/misi 1.1"));
        // An empty object list is a valid scene that builds no roots, not an error.
        Assert.Empty(loader.Build("misi 1.1"));
        Assert.Equal(["misi 1.1"], loader.SceneNames());
    }
}
