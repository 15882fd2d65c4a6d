/*
 * Builds a small fighting level entirely in code and steps it frame by frame, so that combat can
 * be tested without the game's content. The constructor loads an empty scene, adds the effects,
 * the hero and his notices, lets the caller's build callback add more, and then runs one frame.
 * After that a test places enemies, boxes or the respawn glow in the same scene, moves time on
 * with Frames or Run, and reads the outcome from the hero, the animator state and the error log.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

/// <summary>
/// A level "misi 1.1" built in code with what the fighting needs: the hero with his character
/// graphic and its attack clips, the notices, the health bar, the shared effects and sounds.
/// Nothing falls: bodies have gravity scale 0 unless a test says otherwise.
/// </summary>
internal sealed class CombatRig
{
    public const float Frame = SceneRig.Dt;

    /// <summary>Attack clips a quarter second long; leaving one takes another quarter second.</summary>
    public const string HeroAnimation = """
        parameters: { state: 0 }
        states:
          idle: {}
          walk: {}
          jump: {}
          fall: {}
          hit keris: {}
          hit tombak: {}
          hit pecut: {}
        transitions:
          - { from: idle, to: walk, conditions: [{ parameter: state, equals: 1 }] }
          - { from: walk, to: idle, conditions: [{ parameter: state, equals: 0 }] }
          - { from: idle, to: hit keris, conditions: [{ parameter: state, equals: 4 }] }
          - { from: idle, to: hit tombak, conditions: [{ parameter: state, equals: 5 }] }
          - { from: idle, to: hit pecut, conditions: [{ parameter: state, equals: 6 }] }
          - { from: walk, to: hit keris, conditions: [{ parameter: state, equals: 4 }] }
          - { from: hit keris, to: idle, conditions: [{ parameter: state, equals: 0 }], duration: 0.25 }
          - { from: hit tombak, to: idle, conditions: [{ parameter: state, equals: 0 }], duration: 0.25 }
          - { from: hit pecut, to: idle, conditions: [{ parameter: state, equals: 0 }], duration: 0.25 }
        clips:
          idle: { length: 1 }
          walk: { length: 1 }
          jump: { length: 1 }
          fall: { length: 1 }
          hit keris: { length: 0.25, loop: false }
          hit tombak:
            length: 0.25
            loop: false
            events: [{ time: 0.1, method: generatetombak }]
          hit pecut: { length: 0.25, loop: false }
        """;

    /// <summary>
    /// No transition joins the two states and there are no parameters, so a change between them has
    /// to be played by name. The scale clip runs once, for half a second.
    /// </summary>
    public const string EnemyPictureAnimation = """
        states: { walk: {}, macan scale: {} }
        clips:
          walk: { length: 1 }
          macan scale: { length: 0.5, loop: false }
        """;

    /// <summary>
    /// Plays once: reset is called halfway through and destroyOBJ at the very end, so half a second
    /// lies between the two calls.
    /// </summary>
    public const string GlowAnimation = """
        states: { glowEnemySpawn: {} }
        clips:
          glowEnemySpawn:
            length: 1
            loop: false
            events: [{ time: 0.5, method: reset }, { time: 1, method: destroyOBJ }]
        """;

    /// <summary>
    /// Public, so a test can compare the bar with the very colours handed to the hero.
    /// </summary>
    public static readonly Color Full = Color.FromHex("#00FF00");
    public static readonly Color Middle = Color.FromHex("#FFFF00");
    public static readonly Color Empty = Color.FromHex("#FF0000");

    /// <summary>
    /// One silent clip, all zeros, shared by every source that Sound sets up.
    /// </summary>
    private static readonly AudioClip Beep = new("beep", 100, new float[100]);

    /// <summary>
    /// The callback receives a rig whose properties are all assigned, so it may already use Hero,
    /// Enemy or Box.
    /// </summary>
    public CombatRig(Action<CombatRig>? build = null)
    {
        // The scene's own list is empty, so its objects come from the code below. It must be
        // loaded before the first CreateObject, because Scene is read from the engine.
        Engine = new Engine(new CodeSceneSource().Add("misi 1.1", _ => []));
        Engine.LoadSceneNow("misi 1.1");
        Scene.CreateObject("Ground Move");
        Particles = Scene.CreateObject("particles");
        ParticleHit = Effect("Particle Hit");
        ParticleDead = Effect("Particle Enemy Dead");
        HitSound = Sound(Scene.CreateObject("sfx_hit"));

        PlayerObject = Scene.CreateObject("Player");
        PlayerObject.Tag = "Player";
        Graphic = Scene.CreateObject("graphic", PlayerObject);
        Animator = Graphic.AddComponent<AnimationController>();
        Animator.Controller = Load(HeroAnimation);
        // Sits on the graphic beside the animation controller, not on the hero's root object.
        Graphic.AddComponent<hitEnd>();
        Scene.CreateObject("playerTracking", PlayerObject);
        HeroBody = PlayerObject.AddComponent<Body>();
        HeroBody.GravityScale = 0;
        HeroBody.FreezeRotation = true;
        HeroBox = PlayerObject.AddComponent<BoxCollider>();

        var canvas = Scene.CreateObject("Canvas");
        Bar = Scene.CreateObject("HP bar", canvas).AddComponent<ImageWidget>();
        Hero = PlayerObject.AddComponent<player>();
        Hero.speed = 5;
        Hero.kerisHP = 1;
        Hero.tombakTotal = 3;
        // The four powers differ, so a single amount read back points to one of them. Sums can
        // still coincide: two of 0.1 equal one of 0.2.
        Hero.macanPower = 0.1f;
        Hero.merakPower = 0.15f;
        Hero.ularPower = 0.2f;
        Hero.singoPower = 0.4f;
        Hero.HPKlonoBar = Bar;
        Hero.fullColor = Full;
        Hero.middleColor = Middle;
        Hero.emptyColor = Empty;
        Hero.kerisWarning = Notice(canvas, "keris warning");
        Hero.tombakWarning = Notice(canvas, "tombak warning");
        Hero.pecutWarning = Notice(canvas, "pecut warning");
        Hero.gameoverObj = Notice(canvas, "gameover panel");
        Hero.hitKeris_audio = Sound(Scene.CreateObject("keris sound"));
        Hero.hitTombak_audio = Sound(Scene.CreateObject("tombak sound"));
        Hero.hitPecut_audio = Sound(Scene.CreateObject("pecut sound"));
        Hero.hitEnemy_audio = Sound(Scene.CreateObject("hurt sound"));

        // Runs before the first frame, so whatever the callback adds or changes takes part from
        // that frame on. Once the constructor returns, one frame of game time has already passed.
        build?.Invoke(this);
        Engine.Frame(Frame);
    }

    public Engine Engine { get; }
    /// <summary>
    /// Read from the engine at each use, so it follows a scene change, while the object properties
    /// keep what the constructor made.
    /// </summary>
    public Scene Scene => Engine.Scene;
    public SceneObject Particles { get; }
    public SceneObject ParticleHit { get; }
    public SceneObject ParticleDead { get; }
    public AudioSource HitSound { get; }
    public SceneObject PlayerObject { get; }
    public SceneObject Graphic { get; }
    public AnimationController Animator { get; }
    public Body HeroBody { get; }
    public BoxCollider HeroBox { get; }
    public ImageWidget Bar { get; }
    public player Hero { get; }

    /// <summary>
    /// The parameter, not the clip on screen: 4, 5 and 6 lead from idle to the keris, tombak and
    /// pecut hits. It can be back at 0 while a hit clip is still blending out over its quarter
    /// second.
    /// </summary>
    public int State => Animator.GetInteger("state");

    public void Frames(int count, float dt = Frame) => Engine.Frames(count, dt);

    /// <summary>Frames until this much game time has passed.</summary>
    public void Run(double seconds, float dt = Frame) => Engine.Run(seconds, dt);

    /// <summary>
    /// Filtered anew each time it is enumerated, so a reference kept early also shows errors logged
    /// later.
    /// </summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.StartsWith("error: "));

    /// <summary>The topmost "enemy" object that every enemy lies below, made on first use.</summary>
    public SceneObject EnemyRoot => Scene.Find("enemy") ?? Scene.CreateObject("enemy");

    /// <summary>
    /// An enemy of a kind under "enemy": a body, a 1×1 collider, its picture as child 0, a wall
    /// detector in front and a 1.5 wide health bar.
    /// </summary>
    public enemy Enemy(string tag, Vector2 at, float hp = 3, float distance = 0, float speed = 2)
    {
        // The tag doubles as the object's name, so two enemies of one kind share a name; keep the
        // returned enemy to tell them apart.
        var obj = Scene.CreateObject(tag, EnemyRoot);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(at, 0);
        // Created before the detector and the bar, because the order of creation makes it child 0.
        var picture = Scene.CreateObject("picture", obj);
        picture.AddComponent<AnimationController>().Controller = Load(EnemyPictureAnimation);
        var detector = Scene.CreateObject("wall detector", obj);
        // Centred at -0.6 and 0.2 wide, it spans -0.7 to -0.5 and so just meets the left edge of
        // the 1×1 collider. Left is therefore the enemy's front.
        detector.Transform.LocalPosition = new Vector3(-0.6f, 0, 0);
        var detectorBox = detector.AddComponent<BoxCollider>();
        detectorBox.IsTrigger = true;
        detectorBox.Size = new Vector2(0.2f, 0.5f);
        detector.AddComponent<walldetectorEnemy>();
        var bar = Scene.CreateObject("bar", obj).AddComponent<SpriteRenderer>();
        bar.Size = new Vector2(1.5f, 0.2f);

        var body = obj.AddComponent<Body>();
        body.GravityScale = 0;
        body.FreezeRotation = true;
        obj.AddComponent<BoxCollider>();
        // Added last, when its children, body and collider are in place. The fields below are set
        // after AddComponent, so they are ready for the next frame but not while the component is
        // being added.
        var e = obj.AddComponent<enemy>();
        e.HP = hp;
        e.distance = distance;
        e.speed = speed;
        e.particleY = 0.5f;
        e.HPBarSprite = bar;
        return e;
    }

    /// <summary>A static box: ground, a wall, water, a flag.</summary>
    public SceneObject Box(string name, string tag, Vector2 at, Vector2 size, bool trigger = false, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Tag = tag;
        // Sets Position rather than LocalPosition, so the place given is not an offset from the
        // parent. No body is added, which is what keeps the box static.
        obj.Transform.Position = new Vector3(at, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>"glow enemy spawn" with its inactive respawn-effect template as child 0.</summary>
    public SceneObject GlowSpawn()
    {
        var spawn = Scene.CreateObject("glow enemy spawn");
        var template = new SceneObject("glow");
        // Switched off while still outside the scene and adopted only once complete, so the
        // template's own clip does not start and call reset or destroyOBJ. The template is
        // returned, not the spawn object above it.
        template.SetActive(false);
        template.AddComponent<AnimationController>().Controller = Load(GlowAnimation);
        template.AddComponent<resetEnemy>();
        Scene.Adopt(template, spawn);
        return template;
    }

    /// <summary>
    /// The sprite lookup always gives null, so the clips need no image files.
    /// </summary>
    public static AnimationControllerData Load(string yaml) => AnimationLoader.Load("animations/test.yaml", yaml, _ => null);

    public static AudioSource Sound(SceneObject obj)
    {
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Beep;
        return source;
    }

    private SceneObject Effect(string name)
    {
        var obj = Scene.CreateObject(name);
        // Silent until something plays it, so an effect seen running was set off after the rig was
        // built.
        obj.AddComponent<ParticleEffect>().PlayOnAwake = false;
        return obj;
    }

    private SceneObject Notice(SceneObject canvas, string name)
    {
        var obj = Scene.CreateObject(name, canvas);
        // Starts hidden, so a test that finds a notice active knows it was shown later.
        obj.SetActive(false);
        return obj;
    }
}
