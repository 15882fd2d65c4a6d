/*
 * Builds each scene in the content without playing it and gathers the scene names its objects
 * could open. Names come from three sources: fields of known components, designer-set event calls
 * that take a scene name, and the rule for gameplay buttons, worked out from the level's own name.
 * Need checks each against the loader and collects the misses, so one failure lists them together.
 */
using System.Text.RegularExpressions;
using Klono.Platform;

namespace Klono.Game.Tests.Scenes;

/// <summary>Every scene that a button, opener or gameplay button can open exists.</summary>
public class SceneGraphTests
{
    private static readonly SceneLoader Loader = new(ContentPaths.DefaultContentDir(), TestCatalog.Components);

    // Calls that take a scene name as their argument.
    private static readonly HashSet<string> SceneArgumentMethods = ["open_scene_baru", "set_scene", "setscenename"];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Loader.SceneNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EverySceneItCanOpenExists(string scene)
    {
        var missing = new List<string>();
        // Adds to the list rather than asserting, so that one bad target doesn't hide the rest.
        void Need(SceneObject at, string what, string target)
        {
            if (!Loader.Exists(target)) missing.Add($"{at.Path}: {what} opens '{target}', which does not exist");
        }

        foreach (var root in Loader.Build(scene))
            foreach (var obj in root.SelfAndDescendants())
                foreach (var c in obj.Components)
                {
                    switch (c)
                    {
                        case open_scene o when o.scene_name != "": Need(obj, "open_scene", o.scene_name); break;
                        case opening o when o.scene_name != "": Need(obj, "opening", o.scene_name); break;
                        case bukascene b when b.scene != "": Need(obj, "bukascene", b.scene); break;
                        // Has no test for an empty name, unlike the cases above, so an empty one
                        // goes to the existence check too.
                        case misi3 m: Need(obj, "misi3", m.namemissionlevel); break;
                        case sceneControlGameplay: CheckGameplayButton(obj, scene, Need); break;
                    }
                    // Finds event lists by member type, so a component with a new event field is
                    // covered without a case of its own; a new method that takes a scene name must
                    // be added to SceneArgumentMethods.
                    foreach (var member in Behaviour.DesignerMembers(c.GetType()))
                        if (member.Get(c) is EventList events)
                            foreach (var call in events.Calls)
                                if (SceneArgumentMethods.Contains(call.Method) && call.Argument is string target)
                                    Need(obj, $"{call.Component}.{call.Method}", target);
                }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private static void CheckGameplayButton(SceneObject button, string scene, Action<SceneObject, string, string> need)
    {
        // Splits "misi 2.4" into "misi 2", the hub the menu button needs, and "4", the level
        // number.
        var level = Regex.Match(scene, @"^(misi \d)\.(\d)$");
        Assert.True(level.Success, $"{button.Path}: a gameplay button outside a level ({scene})");
        switch (button.Name)
        {
            case "menu button":
                need(button, "menu button", level.Groups[1].Value);
                break;
            case "next button":
                // From "misi 2.1" this needs "misi 2.2"; from "misi 2.4" the next number is 5,
                // past the last level, so it needs "menu".
                int next = int.Parse(level.Groups[2].Value) + 1;
                need(button, "next button", next > 4 ? "menu" : $"{level.Groups[1].Value}.{next}");
                break;
        }
    }
}
