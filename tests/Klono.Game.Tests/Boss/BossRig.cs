/*
 * Builds the scene that the boss tests share and exposes its parts as properties. The constructor
 * hands HeroStage a build callback, which stores the stage, lays out the arena through Build and
 * then lets the test's own callback add or change objects. After that a test moves time with Run
 * or Frames, wakes the boss with StartFight, and can wait for a phase of its movement with the
 * Until methods. The layout constants and the boss's settings are figures the tests calculate
 * with, so changing one shifts their expected results.
 */
using System.Numerics;
using Klono.Game.Tests.Events;
using Klono.Platform;
using Platformer;

namespace Klono.Game.Tests.Boss;

/// <summary>
/// A boss arena built in code: flat "Ground", the hero at x 0 (he does not fall), the boss of the
/// given style standing at x 20 between its marks at 10 and 30, its gate at 40, the arena zone
/// at 5, the barriers, the controls, the story, the music, and the objects the fight's end shows.
/// The boss waits disabled until <see cref="StartFight"/>, as it does in a level.
/// </summary>
internal sealed class BossRig
{
    /// <summary>
    /// A name's position here is its "singo_state" value: 0 stand, 2 jump, 4 throw. The transitions
    /// below are generated from that order and tests use the bare numbers, so reordering the names
    /// changes what they mean.
    /// </summary>
    private static readonly string[] StyleStates = ["stand", "chase", "jump", "run", "throw"];

    /// <summary>
    /// The boss's clips: one state per "singo_state", each reaching every other; the throw releases
    /// a blade half way; "masuk gate" is played by name and has no way out.
    /// </summary>
    public static readonly string BossAnimation = $$"""
        parameters: { singo_state: 0 }
        default: stand
        states: { stand: {}, chase: {}, jump: {}, run: {}, throw: { loop: false }, masuk gate: { loop: false } }
        transitions:
        {{string.Join("\n", StyleStates.SelectMany((from, _) => StyleStates.Select((to, value) => (from, to, value)))
            .Where(t => t.from != t.to)
            .Select(t => $"  - {{ from: {t.from}, to: {t.to}, conditions: [{{ parameter: singo_state, equals: {t.value} }}] }}"))}}
        clips:
          stand: { length: 1 }
          chase: { length: 1 }
          jump: { length: 1 }
          run: { length: 1 }
          throw: { length: 0.4, loop: false, events: [{ time: 0.2, method: shotKeris }] }
          masuk gate: { length: 0.5, loop: false }
        """;

    public const float BossX = 20;
    public const float MarkA = 10;
    public const float MarkB = 30;
    public const float GateX = 40;
    /// <summary>
    /// Lies between the hero's start at 0 and mark A at 10, so the hero is outside the zone until a
    /// test moves him in.
    /// </summary>
    public const float ArenaX = 5;

    public BossRig(string scene = "misi 4.1", string style = singo.Style2, Action<BossRig>? more = null, Action<PreferenceStore>? prefs = null)
    {
        Heroes = new HeroStage(scene, prefs: prefs, build: h =>
        {
            // Must come first, since Build and the test's callback reach the scene through Stage.
            // Heroes is assigned only once the HeroStage constructor has returned, so code in this
            // callback has to use h, not Heroes or Hero.
            Stage = h.Stage;
            // The boss's damage to the hero; a blade takes a quarter of it, 0.1.
            h.Hero.singoPower = 0.4f;
            Build(style);
            // Runs after Build, so a test's callback finds the whole arena in place and can still
            // alter it.
            more?.Invoke(this);
        });
    }

    public HeroStage Heroes { get; }
    /// <summary>
    /// This and the other properties with a private setter are filled during the build, which is
    /// why they start as null!.
    /// </summary>
    public Stage Stage { get; private set; } = null!;
    public Scene Scene => Stage.Scene;
    public Engine Engine => Stage.Engine;
    public player Hero => Heroes.Hero;
    public SceneObject BossObject { get; private set; } = null!;
    public singo Boss { get; private set; } = null!;
    public Body BossBody { get; private set; } = null!;
    public AnimationController BossAnimator { get; private set; } = null!;
    public SceneObject Picture { get; private set; } = null!;
    public SpriteRenderer Bar { get; private set; } = null!;
    public SceneObject BarFrame { get; private set; } = null!;
    public SceneObject BarrierLeft { get; private set; } = null!;
    public SceneObject BarrierRight { get; private set; } = null!;
    public SceneObject Control { get; private set; } = null!;
    public mobileControl LeftButton { get; private set; } = null!;
    public mobileControl RightButton { get; private set; } = null!;
    public SceneObject ArenaZone { get; private set; } = null!;
    public barierTrigger Arena { get; private set; } = null!;
    public SceneObject Camera { get; private set; } = null!;
    public CameraController Follow { get; private set; } = null!;
    public SceneObject StoryPanel { get; private set; } = null!;
    public SceneObject FightStart { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;
    public AudioSource FightMusic { get; private set; } = null!;
    public SceneObject WhipPanel { get; private set; } = null!;
    public SceneObject ChasePrompt { get; private set; } = null!;
    /// <summary>
    /// Stays null unless the test calls AddCage.
    /// </summary>
    public SceneObject Cage { get; private set; } = null!;
    public PolygonCollider BossKeris { get; private set; } = null!;
    public PolygonCollider Tail { get; private set; } = null!;
    public SceneObject Blade { get; private set; } = null!;
    public AudioSource HitSound { get; private set; } = null!;

    public const float Frame = Events.Stage.Frame;

    /// <summary>
    /// Reads the animator's parameter, not the clip being played, so a change shows at once without
    /// running a frame.
    /// </summary>
    public int State => BossAnimator.GetInteger("singo_state");
    /// <summary>
    /// The boss's present position; BossX is the constant it starts from.
    /// </summary>
    public float BossX_ => BossObject.Transform.Position.X;

    /// <summary>
    /// Relies on the stage already holding "Canvas" and "Player", which are looked up without a
    /// null check. Order matters where one part is handed to another: the blade before its
    /// launcher, the marks and gate before the boss's fields, the barriers and camera before the
    /// arena zone.
    /// </summary>
    private void Build(string style)
    {
        // Centred at -0.5 and 1 high, so its surface is at y 0, the height at which the boss is
        // placed. It reaches 200 units to either side, well beyond the gate at 40.
        Stage.Box("ground", new Vector2(0, -0.5f), new Vector2(400, 1), tag: "Ground", trigger: false);

        HitSound = Stage.Sound(Stage.Obj("sfx_hit"));
        Stage.Obj("Particle Hit").AddComponent<ParticleEffect>();
        Stage.Obj("Particle Enemy Dead").AddComponent<ParticleEffect>();

        var marks = Stage.Obj("marks");
        var posA = Stage.Obj("posA", marks);
        posA.Transform.Position = new Vector3(MarkA, 0, 0);
        var posB = Stage.Obj("posB", marks);
        posB.Transform.Position = new Vector3(MarkB, 0, 0);
        var gate = Stage.Obj("singo gate");
        gate.Transform.Position = new Vector3(GateX, 0, 0);

        // A template outside the scene, as a prefab is.
        Blade = new SceneObject("keris singo") { Tag = "kerisSingo" };
        // Needs no gravity: a blade keeps the height it was thrown from.
        var bladeBody = Blade.AddComponent<Body>();
        bladeBody.GravityScale = 0;
        var bladeEdge = Blade.AddComponent<PolygonCollider>();
        bladeEdge.Points = [new(-0.3f, -0.1f), new(0.3f, -0.1f), new(0.3f, 0.1f), new(-0.3f, 0.1f)];
        bladeEdge.IsTrigger = true;
        Blade.AddComponent<kerisSingo>().speedKeris = 8;

        var enemies = Stage.Obj("enemy");
        BossObject = Stage.Obj(style, enemies, tag: "singo");
        BossObject.Transform.Position = new Vector3(BossX, 0, 0);
        BossBody = BossObject.AddComponent<Body>();
        // Differs from the 2 that closing the arena sets, so a test can see the change.
        BossBody.GravityScale = 3;
        BossBody.FreezeRotation = true;
        var box = BossObject.AddComponent<BoxCollider>();
        box.Size = new Vector2(1.6f, 1.6f);
        // Half the box's height, which puts its lower edge at the object's own position: a boss at
        // y 0 stands on the ground.
        box.Offset = new Vector2(0, 0.8f);

        Picture = Stage.Obj("picture", BossObject);
        BossAnimator = Picture.AddComponent<AnimationController>();
        BossAnimator.Controller = AnimationLoader.Load("animations/boss.yaml", BossAnimation, _ => null);
        // The launcher is on the same object as the animator, whose throw clip names shotKeris as
        // its event at 0.2 s.
        var launcher = Picture.AddComponent<generateKerisSingo>();
        launcher.keris = Blade;
        var hand = Stage.Obj("hand", BossObject);
        // A child of the boss, so the hand mirrors with its scale: with the boss at 20, blades
        // start at x 19 when the scale is +1 and at x 21 when it is -1.
        hand.Transform.LocalPosition = new Vector3(-1, 1, 0);
        launcher.posKeris = hand.Transform;

        Stage.Obj("middle pos", BossObject).Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var feet = Stage.Obj("ground detector", BossObject);
        var feetBox = feet.AddComponent<BoxCollider>();
        // Reaches from 0.1 below the boss's feet to 0.1 above, so it overlaps the ground while the
        // boss stands and leaves it in a jump.
        feetBox.Size = new Vector2(1, 0.2f);
        feetBox.IsTrigger = true;
        feet.AddComponent<groundDetectorSingo>();

        BarFrame = Stage.Obj("health", BossObject);
        Bar = Stage.Obj("fill", BarFrame).AddComponent<SpriteRenderer>();
        Bar.Size = new Vector2(2, 0.2f);

        var keris = Stage.Obj("keris", BossObject, tag: "senjata keris singo");
        BossKeris = keris.AddComponent<PolygonCollider>();
        BossKeris.Points = [new(0, 0.5f), new(1, 0.5f), new(1, 0.7f), new(0, 0.7f)];
        BossKeris.IsTrigger = true;
        // The keris and the tail begin switched off; the hero's entry into the arena turns both
        // on.
        BossKeris.Enabled = false;
        var tail = Stage.Obj("ekor merak", BossObject);
        Tail = tail.AddComponent<PolygonCollider>();
        Tail.Points = [new(-1, 1.5f), new(0, 1.5f), new(0, 2), new(-1, 2)];
        Tail.IsTrigger = true;
        Tail.Enabled = false;

        Boss = BossObject.AddComponent<singo>();
        // Low enough for a single hit of 11 to beat the boss, which is how the tests end a fight.
        Boss.HP = 10;
        Boss.HPBarSprite = Bar;
        Boss.particleY = 1;
        Boss.defaultSpeed = 4;
        Boss.jumpScale = 8;
        Boss.jumpDistance = 2;
        Boss.direction = -1;
        Boss.posA = posA.Transform;
        Boss.posB = posB.Transform;
        Boss.gate = gate.Transform;
        // Switched off before the build ends, so the boss does nothing until StartFight or the end
        // of the story enables it.
        Boss.Enabled = false;

        // Spans x 3.5 to 4.5 and so ends where the zone begins, closing the way behind the hero.
        // The right barrier stands 3 units beyond mark B, outside the boss's marks. Both stay
        // hidden until the entry.
        BarrierLeft = Stage.Box("barier left", new Vector2(ArenaX - 1, 2), new Vector2(1, 6), trigger: false);
        BarrierLeft.SetActive(false);
        BarrierRight = Stage.Box("barier right", new Vector2(MarkB + 3, 2), new Vector2(1, 6), trigger: false);
        BarrierRight.SetActive(false);

        var canvas = Scene.Find("Canvas")!;
        Control = Stage.Obj("Control", canvas);
        LeftButton = Stage.Obj("left button", Control).AddComponent<mobileControl>();
        RightButton = Stage.Obj("right button", Control).AddComponent<mobileControl>();
        // Looked up in the scene because Hero cannot be used yet: it goes through Heroes, which is
        // still unset at this point.
        LeftButton.player = RightButton.player = Scene.Find("Player")!.GetComponent<player>();
        var gatePanel = Stage.Obj("get pecut", canvas);
        // Only the inner panel is hidden, its parent stays active, so showing the panel is enough
        // to make it visible. The chase prompt and the story panel are built the same way.
        WhipPanel = Stage.Obj("whip panel", gatePanel, active: false);
        var chase = Stage.Obj("kejar singo", canvas);
        ChasePrompt = Stage.Obj("prompt", chase, active: false);
        var story = Stage.Obj("story", canvas);
        StoryPanel = Stage.Obj("story panel", story, active: false);
        // Inside the hidden story panel, so it can take effect only once the panel is open as
        // well.
        FightStart = Stage.Obj("fight start", StoryPanel, active: false);
        FightStart.AddComponent<singoActive>();

        var gateIn = Picture.AddComponent<singoGateIn>();
        // The gate exit needs the controls to show them again as its last step.
        gateIn.control = Control;

        Camera = Stage.Obj("Main Camera");
        Camera.Transform.Position = new Vector3(0, 1, -10);
        Follow = Camera.AddComponent<CameraController>();

        Music = Stage.Sound(Stage.Obj("bgm"), seconds: 60);
        // Already playing when the hero arrives, so that the entry has something to pause.
        Music.Play();
        FightMusic = Stage.Sound(Stage.Obj("fightSound"), seconds: 60);

        // Unlike the ground and the barriers, the zone keeps Box's default for trigger, so the
        // hero can walk into it.
        ArenaZone = Stage.Box("barier trigger", new Vector2(ArenaX, 2), new Vector2(1, 6));
        Arena = ArenaZone.AddComponent<barierTrigger>();
        Arena.camera = Camera.Transform;
        // The fight view is centred on the boss's start at x 20, the view after the fight on the
        // gate at x 40; tests compare the camera with both.
        Arena.cameraPosition = new Vector3(20, 3, -10);
        Arena.cameraPosition2 = new Vector3(40, 2, -10);
        Arena.barierleft = BarrierLeft;
        Arena.barierright = BarrierRight;
    }

    /// <summary>In the last level, the cage anchor "penjara pos" with its hidden cage.</summary>
    public void AddCage()
    {
        // Meant to be called from the constructor's callback, so that the anchor exists before the
        // fight is over.
        var anchor = Stage.Obj("penjara pos");
        anchor.Transform.Position = new Vector3(0, 3, 0);
        Cage = Stage.Obj("cage", anchor, active: false);
    }

    /// <summary>Wakes the boss as the end of the story does, and lets its first frame run.</summary>
    public void StartFight()
    {
        // Has the same outcome as the story's end, a waking boss and a freed hero, but needs
        // neither the entry nor the story. The one frame lets the boss start before the test acts
        // on it.
        Boss.Enabled = true;
        Hero.LeaveBossScene();
        Stage.Frames();
    }

    public void Run(double seconds) => Stage.Run(seconds);

    public void Frames(int count = 1) => Stage.Frames(count);

    /// <summary>Runs until the boss's routine (if any) is over.</summary>
    public void UntilRoutineEnds()
    {
        // Gives up after 1200 frames, so a routine that does not end fails the assertion instead
        // of hanging the run. Returns at once if no routine is running.
        for (int i = 0; i < 60 * 20 && Boss.onjump; i++) Frames();
        Assert.False(Boss.onjump);
    }

    /// <summary>Runs until the boss rises from a leap (the chase) or from a routine's jump (the other styles).</summary>
    public void UntilLeaping()
    {
        // onjump holds for the whole routine, on the ground too, so the upward speed is what marks
        // the leap. The loop stops on the first such frame, with the boss still rising.
        bool Rising() => Boss.onjump && BossBody.Velocity.Y > 1f;
        for (int i = 0; i < 60 * 20 && !Rising(); i++) Frames();
        Assert.True(Rising(), "the boss never leapt");
    }

    /// <summary>Puts the boss at x on the ground, at rest.</summary>
    public void PlaceBoss(float x)
    {
        BossObject.Transform.Position = new Vector3(x, 0, 0);
        // Clears the speed left from an earlier move, which would carry the boss away from x. A
        // routine in progress is not stopped.
        BossBody.Velocity = Vector2.Zero;
    }

    public IEnumerable<string> Errors => Stage.Errors;
}
