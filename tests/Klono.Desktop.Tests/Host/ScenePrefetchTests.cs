/*
 * Builds the same scene with two separate loaders, once plainly and once after its templates were
 * made ahead, and compares the results as text. For the second, ScenePrefetch.AssetsOf fills the
 * map of prefab uses, BuildTemplatesAhead works from that map, and only then is Build called. Dump
 * turns each tree into lines through DumpObject, V and Value, so a failure shows the first setting
 * that differs.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Klono.Desktop.Host;
using Klono.Platform;

namespace Klono.Desktop.Tests.Host;

public class ScenePrefetchTests
{
    private readonly string content = ContentPaths.FindContentDir(AppContext.BaseDirectory);

    [Theory]
    [InlineData("loading")]
    [InlineData("menu")]
    [InlineData("misi 1")]
    [InlineData("misi 1.1")]
    [InlineData("misi 2.3")]
    [InlineData("misi 4.4")]
    public async Task A_scene_built_from_templates_made_ahead_is_the_scene_built_in_turn(string name)
    {
        var plain = Dump(new SceneLoader(content, global::Klono.Desktop.Host.GameComponents.Catalog()).Build(name));

        // A fresh loader, so nothing the plain build left in the first one can help this one.
        var loader = new SceneLoader(content, global::Klono.Desktop.Host.GameComponents.Catalog());
        var uses = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        ScenePrefetch.AssetsOf(content, name, prefabUses: uses);
        // All made before the scene asks, so every template that may be taken is.
        await loader.BuildTemplatesAhead(uses);
        var ahead = Dump(loader.Build(name));

        Assert.Equal(plain, ahead);
        // Equal dumps alone would also pass if the loader ignored the templates, so the levels
        // must have taken at least one.
        if (name.StartsWith("misi ", StringComparison.Ordinal)) Assert.True(loader.TemplatesTakenAhead > 0, "no template made ahead was taken");
    }

    /// <summary>Every object, in order, with its settings and every component's designer fields.</summary>
    private static string Dump(IReadOnlyList<SceneObject> roots)
    {
        var text = new StringBuilder();
        foreach (var root in roots) DumpObject(root, text);
        return text.ToString();
    }

    /// <summary>
    /// Writes the object before its children, depth first, so a changed order of siblings or
    /// components fails the comparison too.
    /// </summary>
    private static void DumpObject(SceneObject obj, StringBuilder text)
    {
        var t = obj.Transform;
        text.Append(CultureInfo.InvariantCulture, $"{obj.Path} tag={obj.Tag} active={obj.ActiveSelf} at={V(t.LocalPosition)} turn={V(t.LocalEulerAngles)} scale={V(t.LocalScale)}\n");
        foreach (var c in obj.Components)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {c.GetType().FullName} enabled={c.Enabled}\n");
            foreach (var m in Behaviour.DesignerMembers(c.GetType()))
                text.Append(CultureInfo.InvariantCulture, $"    {m.Name}={Value(m.Get(c))}\n");
        }
        foreach (var child in t.Children) DumpObject(child.Object, text);
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X},{v.Y},{v.Z})");

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would otherwise be
    /// written letter by letter. Objects and behaviours are written by path, because the two builds
    /// hold different instances. Lists recurse, so a list of 1 and null gives [1, null].
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        SceneObject o => o.Path + (o.Transform.Parent is null ? "#" + o.Components.Count : ""),
        Behaviour b => b.Object.Path + ":" + b.GetType().Name,
        Sprite s => s.Path,
        string s => '"' + s + '"',
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Value)) + "]",
        _ => value.ToString() ?? "",
    };
}
