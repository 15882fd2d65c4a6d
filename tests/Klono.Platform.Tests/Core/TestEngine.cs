/*
 * Builds an Engine over scenes defined in code, so tests need no content files, and gives them a
 * Behaviour that logs the hooks it receives. Each recorder starts with its own Journal; assigning
 * one list to several interleaves their entries in call order, with Label telling them apart.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

/// <summary>An engine with one empty scene "test" loaded, for building scenes in code.</summary>
internal static class TestEngine
{
    public static Engine Create(params string[] extraScenes)
    {
        var source = new CodeSceneSource().Add("test", _ => []);
        foreach (var name in extraScenes) source.Add(name, _ => []);
        var engine = new Engine(source);
        // Loaded before returning, so callers can add objects at once; a failed load stops the
        // test here.
        Assert.True(engine.LoadSceneNow("test"));
        return engine;
    }
}

/// <summary>Writes every hook it gets into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";

    protected void Note(string what) => Journal.Add(Label + what);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDestroy() => Note("destroy");
}
