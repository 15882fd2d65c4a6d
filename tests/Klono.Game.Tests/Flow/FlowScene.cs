using Klono.Platform;

namespace Klono.Game.Tests.Flow;

/// <summary>An engine with the empty scene "menu" loaded, stepped at 60 frames a second.</summary>
internal sealed class FlowScene
{
    public const float Dt = SceneRig.Dt;

    public FlowScene(PreferenceStore? prefs = null, CodeSceneSource? scenes = null)
    {
        Application = new HeadlessApplication();
        Engine = new Engine(scenes ?? new CodeSceneSource().Add("menu", _ => []), prefs, null, Application);
        Assert.True(Engine.LoadSceneNow("menu"));
    }

    public Engine Engine { get; }
    public HeadlessApplication Application { get; }
    public Scene Scene => Engine.Scene;
    public PreferenceStore Prefs => Engine.Prefs;

    public SceneObject Add(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>An object created hidden, so its components are set up before their first "when enabled".</summary>
    public SceneObject AddHidden(string name, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.SetActive(false);
        return obj;
    }

    public void Frame() => Engine.Frames(1);

    public void Frames(int count) => Engine.Frames(count);

    /// <summary>Runs whole frames until this many real seconds have passed.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds * 60));

    public void Press(SceneObject target, PointerTargetKind kind, System.Numerics.Vector2 at = default)
    {
        Engine.Input.PointerDown(target, kind, at);
        Frame();
    }

    public void Release(SceneObject target, PointerTargetKind kind, System.Numerics.Vector2 at = default)
    {
        Engine.Input.PointerUp(target, kind, at);
        Frame();
    }

    public List<string> Errors() => Engine.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
}
