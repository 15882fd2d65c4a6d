using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Events;

/// <summary>
/// An engine with scenes built in code. The scene a test starts in is empty and filled by the
/// test; other scenes can be given builders that run on every load. Frames run at 1/60 s.
/// </summary>
internal sealed class Stage
{
    public const float Frame = SceneRig.Dt;

    private readonly CodeSceneSource scenes = new();

    public Stage(string scene, params string[] otherScenes)
    {
        scenes.Add(scene, _ => []);
        foreach (var other in otherScenes) scenes.Add(other, _ => []);
        Engine = new Engine(scenes, PreferenceStore.InMemory(), null, App);
        StartScene = scene;
    }

    public HeadlessApplication App { get; } = new();
    public Engine Engine { get; }
    public string StartScene { get; }
    public Scene Scene => Engine.Scene;
    public PreferenceStore Prefs => Engine.Prefs;
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.StartsWith("error: "));

    /// <summary>A scene whose objects <paramref name="build"/> makes afresh on each load.</summary>
    public Stage With(string scene, Func<IReadOnlyList<SceneObject>> build)
    {
        scenes.Add(scene, _ => build());
        return this;
    }

    public Stage Start()
    {
        Assert.True(Engine.LoadSceneNow(StartScene));
        return this;
    }

    public SceneObject Obj(string name, SceneObject? parent = null, string? tag = null, bool active = true)
    {
        var obj = Scene.CreateObject(name, parent);
        if (tag is not null) obj.Tag = tag;
        if (!active) obj.SetActive(false);
        return obj;
    }

    public static AudioClip Clip(float seconds = 0.5f) => new("test", 100, new float[(int)(seconds * 100)]);

    public static AudioSource Sound(SceneObject obj, float seconds = 0.5f)
    {
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(seconds);
        return source;
    }

    /// <summary>A static box collider, solid or a trigger.</summary>
    public SceneObject Box(string name, Vector2 at, Vector2? size = null, string? tag = null, bool trigger = true, SceneObject? parent = null)
    {
        var obj = Obj(name, parent, tag);
        obj.Transform.Position = new Vector3(at, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector2.One;
        box.IsTrigger = trigger;
        return obj;
    }

    public void Frames(int count = 1) => Engine.Frames(count, Frame);

    /// <summary>Frames until this much game time has passed.</summary>
    public void Run(double seconds) => Engine.Run(seconds, Frame);

    /// <summary>Frames until this much real time has passed.</summary>
    public void RunReal(double seconds) => Engine.RunReal(seconds, Frame);

    /// <summary>A finger pressed and lifted on a widget (or collider) within one frame.</summary>
    public void Click(SceneObject target, PointerTargetKind kind = PointerTargetKind.Widget)
    {
        Engine.Input.PointerDown(target, kind, Vector2.Zero);
        Engine.Input.PointerUp(target, kind, Vector2.Zero);
        Frames();
    }
}
