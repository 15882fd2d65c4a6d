using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Events;

/// <summary>
/// A level with the hero at the origin and what his level events need: "Ground Move", the
/// tracking point, the progress text, the notice and panels, the water sounds. Nothing falls.
/// Level objects (water, gate, flags) are static triggers; <see cref="Touch"/> puts the hero on one.
/// </summary>
internal sealed class HeroStage
{
    public const string HeroAnimation = """
        parameters: { state: 0 }
        states: { idle: {}, gate: {} }
        clips:
          idle: { length: 1 }
          gate: { length: 1 }
        """;

    public HeroStage(string scene = "misi 1.1", Action<HeroStage>? build = null, Action<PreferenceStore>? prefs = null, params string[] otherScenes)
    {
        Stage = new Stage(scene, otherScenes).Start();
        prefs?.Invoke(Stage.Prefs);
        GroundMove = Stage.Obj("Ground Move");

        PlayerObject = Stage.Obj("Player", tag: "Player");
        var graphic = Stage.Obj("graphic", PlayerObject);
        Animator = graphic.AddComponent<AnimationController>();
        Animator.Controller = AnimationLoader.Load("animations/test.yaml", HeroAnimation, _ => null);
        Tracking = Stage.Obj("playerTracking", PlayerObject).Transform;
        Body = PlayerObject.AddComponent<Body>();
        Body.GravityScale = 0;
        Body.FreezeRotation = true;
        PlayerObject.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);

        var canvas = Stage.Obj("Canvas");
        Progress = Stage.Obj("progress", canvas).AddComponent<TextWidget>();
        Progress.Text = "0%";
        Notice = Stage.Obj("complete warning", canvas, active: false);
        CompletePanel = Stage.Obj("complete panel", canvas, active: false);
        GameOverPanel = Stage.Obj("gameover panel", canvas, active: false);
        ArenaGameOverPanel = Stage.Obj("gameover before arena", canvas, active: false);

        Hero = PlayerObject.AddComponent<player>();
        Hero.speed = 4;
        Hero.kerisHP = 1;
        Hero.gameProgress_Text = Progress;
        Hero.completeWarning = Notice;
        Hero.completeObj = CompletePanel;
        Hero.gameoverObj = GameOverPanel;
        Hero.splashWater_audio = Stage.Sound(Stage.Obj("splash"));
        Hero.bubbleWater_audio = Stage.Sound(Stage.Obj("bubbles"), seconds: 3);
        Hero.flagCheckpoint = RaisedFlag;

        build?.Invoke(this);
        Stage.Frames();
    }

    public static readonly Sprite LoweredFlag = new("sprites/test/flag_down.svg", 50, 100);
    public static readonly Sprite RaisedFlag = new("sprites/test/flag_up.svg", 50, 100);

    public Stage Stage { get; }
    public Engine Engine => Stage.Engine;
    public Scene Scene => Stage.Scene;
    public PreferenceStore Prefs => Stage.Prefs;
    public SceneObject GroundMove { get; }
    public SceneObject PlayerObject { get; }
    public AnimationController Animator { get; }
    public Transform Tracking { get; }
    public Body Body { get; }
    public TextWidget Progress { get; }
    public SceneObject Notice { get; }
    public SceneObject CompletePanel { get; }
    public SceneObject GameOverPanel { get; }
    public SceneObject ArenaGameOverPanel { get; }
    public player Hero { get; }
    public Vector3 HeroPosition => PlayerObject.Transform.Position;

    /// <summary>Moves the hero onto a level object and lets the physics notice.</summary>
    public void Touch(SceneObject thing)
    {
        PlayerObject.Transform.Position = thing.Transform.Position;
        Stage.Frames(2);
    }

    /// <summary>Moves the hero off everything.</summary>
    public void MoveTo(float x, float y = 0)
    {
        PlayerObject.Transform.Position = new Vector3(x, y, 0);
        Stage.Frames(2);
    }

    public SceneObject Water(float x) => Stage.Box("Water", new Vector2(x, 0));

    /// <summary>The exit gate with its two hidden children (first-completion extra, opened gate).</summary>
    public SceneObject Gate(float x)
    {
        var gate = Stage.Box("Gate", new Vector2(x, 0));
        Stage.Obj("first completion", gate, active: false);
        Stage.Obj("gate open", gate, active: false);
        return gate;
    }

    /// <summary>A flag stand: the flag (tagged "checkpoint", its raising animation off) and a hidden second child.</summary>
    public SceneObject Flag(float x)
    {
        var stand = Stage.Obj("checkpoint stand");
        var flag = Stage.Box("flag", new Vector2(x, 0), tag: "checkpoint", parent: stand);
        flag.AddComponent<SpriteRenderer>().Sprite = LoweredFlag;
        var raise = flag.AddComponent<AnimationController>();
        raise.Controller = AnimationLoader.Load("animations/flag.yaml", "states: { up: {} }\nclips: { up: { length: 1 } }", _ => null);
        raise.Enabled = false;
        Stage.Obj("flag glow", stand, active: false);
        return flag;
    }

    /// <summary>A kinematic "Ground Mov" shuttling right from x under its own holder in "Ground Move".</summary>
    public MovingGround Platform(float x)
    {
        var holder = Stage.Obj("platform", GroundMove);
        var platform = Stage.Obj("Ground Mov", holder, tag: "Ground");
        platform.Transform.Position = new Vector3(x, -5, 0);
        var a = Stage.Obj("posA", holder);
        a.Transform.Position = new Vector3(x, -5, 0);
        var b = Stage.Obj("posB", holder);
        b.Transform.Position = new Vector3(x + 10, -5, 0);
        platform.AddComponent<Body>().BodyType = BodyType.Kinematic;
        platform.AddComponent<BoxCollider>().Size = new Vector2(2, 0.5f);
        var mover = platform.AddComponent<MovingGround>();
        mover.posA = a.Transform;
        mover.posB = b.Transform;
        mover.speed = 3;
        return mover;
    }

    public void Run(double seconds) => Stage.Run(seconds);
}
