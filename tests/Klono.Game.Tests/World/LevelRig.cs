/*
 * Gives tests an engine with an almost empty scene that they fill piece by piece. The constructor
 * loads the scene and adds "Ground Move"; Ground adds blocks, and WithHero builds the hero with
 * his sensors and sounds and fills the properties that refer to him. WithHero adds no floor, so a
 * test has to call Ground for him to stand on. After that a test presses keys and runs frames.
 */
using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Game.Tests.World;

/// <summary>
/// A small level built in code: a floor, the hero with his sensors, "Ground Move" and whatever a
/// test adds. Frames run at 1/60 s.
/// </summary>
internal sealed class LevelRig
{
    public Engine Engine { get; }
    public Scene Scene => Engine.Scene;
    /// <summary>
    /// Null until WithHero has run, in spite of the non-nullable type; the same goes for the
    /// player, body and drop sound.
    /// </summary>
    public SceneObject Hero { get; private set; } = null!;
    public player Player { get; private set; } = null!;
    public Body HeroBody { get; private set; } = null!;
    public AudioSource DropAudio { get; private set; } = null!;
    public SceneObject GroundMove { get; }

    public LevelRig(string sceneName = "misi 1.1")
    {
        // The scene source yields no objects, so the scene has only its name; the load is
        // immediate, which lets the next line but one create objects in it.
        Engine = new Engine(new CodeSceneSource().Add(sceneName, _ => []));
        Assert.True(Engine.LoadSceneNow(sceneName));
        GroundMove = Scene.CreateObject("Ground Move");
    }

    /// <summary>
    /// A silent clip at 100 samples a second: 0.3 seconds makes 30 samples.
    /// </summary>
    public static AudioClip Clip(float seconds = 0.3f) => new("test", 100, new float[(int)(seconds * 100)]);

    /// <summary>A static block tagged "Ground" with its top at <paramref name="top"/>.</summary>
    public SceneObject Ground(string name, float x, float top, float width = 40f, float height = 1f, string tag = "Ground")
    {
        var g = Scene.CreateObject(name);
        g.Tag = tag;
        // The box is centred on its object, so the centre goes half the height below the top: top
        // 0 and height 1 give -0.5.
        g.Transform.LocalPosition = new Vector3(x, top - height / 2, 0);
        g.AddComponent<BoxCollider>().Size = new Vector2(width, height);
        return g;
    }

    /// <summary>The hero standing (after settling) on a floor at y = 0.</summary>
    public LevelRig WithHero(float x = 0f, float feetY = 0.02f)
    {
        // He is put together outside the scene and joins it only through Adopt, so his parts are
        // all in place by then.
        var hero = new SceneObject("Player");
        hero.Transform.LocalPosition = new Vector3(x, feetY, 0);
        var body = hero.AddComponent<Body>();
        body.FreezeRotation = true;
        body.GravityScale = 3;
        var box = hero.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.6f, 1.4f);
        // The box reaches from 0.72 - 0.7 = 0.02 to 1.42 above his origin, so his origin is close
        // to the soles of his feet.
        box.Offset = new Vector2(0, 0.72f);
        box.Friction = 0;
        var p = hero.AddComponent<player>();
        p.speed = 4;
        p.jumpscale = 9;
        p.kerisHP = 1;

        var graphic = new SceneObject("Graphic");
        graphic.Transform.SetParent(hero.Transform, keepWorldPosition: false);
        // The "Player" tag is on this child, one unit above his feet; the hero's own object gets
        // no tag here.
        var tracking = new SceneObject("playerTracking") { Tag = "Player" };
        tracking.Transform.SetParent(hero.Transform, keepWorldPosition: false);
        tracking.Transform.LocalPosition = new Vector3(0, 1, 0);

        var feet = new SceneObject("ground detector");
        feet.Transform.SetParent(hero.Transform, keepWorldPosition: false);
        var feetBox = feet.AddComponent<BoxCollider>();
        feetBox.IsTrigger = true;
        // Reaches 0.05 above and below his origin, so it dips beneath the body's box and can touch
        // the floor. It is narrower than the body, 0.5 against 0.6, which keeps it off walls at
        // his side.
        feetBox.Size = new Vector2(0.5f, 0.1f);
        feet.AddComponent<grounddetector>();

        var front = new SceneObject("wall detector");
        front.Transform.SetParent(hero.Transform, keepWorldPosition: false);
        var frontBox = front.AddComponent<BoxCollider>();
        frontBox.IsTrigger = true;
        frontBox.Size = new Vector2(0.1f, 0.8f);
        // Spans x 0.3 to 0.4, starting right at the body's edge, and y 0.4 to 1.2, high enough not
        // to take the floor for a wall.
        frontBox.Offset = new Vector2(0.35f, 0.8f);
        front.AddComponent<walldetector>();

        var sounds = new SceneObject("sounds");
        sounds.Transform.SetParent(hero.Transform, keepWorldPosition: false);
        // Each sound has a source of its own, so the drop sound can be observed apart from jumping
        // and walking.
        p.drop_audio = sounds.AddComponent<AudioSource>();
        p.drop_audio.Clip = Clip();
        p.jump_audio = sounds.AddComponent<AudioSource>();
        p.jump_audio.Clip = Clip();
        p.walk_audio = sounds.AddComponent<AudioSource>();
        p.walk_audio.Clip = Clip();

        Scene.Adopt(hero);
        Hero = hero;
        Player = p;
        HeroBody = body;
        DropAudio = p.drop_audio;
        return this;
    }

    public void Frames(int count) => Engine.Frames(count);

    /// <summary>
    /// The key stays down over the following frames until Release is called for it.
    /// </summary>
    public void Hold(Key key) => Engine.Input.KeyDown(key);
    public void Release(Key key) => Engine.Input.KeyUp(key);
    public void Tap(Key key) => Engine.Input.KeyTap(key);
}
