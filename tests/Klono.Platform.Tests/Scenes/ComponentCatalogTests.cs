/*
 * Builds one scene with two catalogs to show that component names resolve only against the
 * assemblies given to ComponentCatalog.For. Canvas, a platform component, resolves without being
 * handed over, while LoaderTarget needs its own assembly.
 */
namespace Klono.Platform.Tests.Scenes;

public class ComponentCatalogTests
{
    [Fact]
    public void A_scene_names_only_the_components_of_the_assemblies_its_host_handed_over()
    {
        using var content = new ContentFolder();
        content.Write("scenes/a.yaml", "objects:\n  - name: A\n    components:\n      - LoaderTarget: {}\n      - Canvas: {}\n");

        var platformOnly = new SceneLoader(content.Path, ComponentCatalog.For());
        var e = Assert.Throws<SceneLoadException>(() => platformOnly.Build("a"));
        // Exactly one error means Canvas was accepted. Only the text after the last colon and
        // space is compared, which leaves the place in front of it out of the test.
        Assert.Equal("unknown component 'LoaderTarget'", Assert.Single(e.Errors).Split(": ")[^1]);

        var handed = new SceneLoader(content.Path, ComponentCatalog.For(typeof(LoaderTarget).Assembly));
        var a = Assert.Single(handed.Build("a"));
        Assert.NotNull(a.GetComponent<LoaderTarget>());
        Assert.NotNull(a.GetComponent<Canvas>());
    }
}
