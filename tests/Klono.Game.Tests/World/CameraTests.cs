/*
 * Checks how CameraController frames and follows the hero, how it visits hints, and how the screen
 * component sizes the camera. Level builds an empty scene with a hero and a camera; each test then
 * moves objects and steps the engine by hand, so the elapsed time is exact. A first frame of
 * length zero lets the camera take its starting place before anything is measured.
 */
using System.Numerics;
using Klono.Game;
using Klono.Platform;
using Platformer;

namespace Klono.Game.Tests.World;

public class CameraTests
{
    /// <summary>
    /// The hero is a root with a tagged child named "playerTracking"; tests move or flip the root
    /// and the child follows. The scene's name is a parameter because the hint test pairs "misi
    /// 1.2" with boxes and "misi 3.2" with enemies.
    /// </summary>
    private static (Engine engine, CameraController cam, SceneObject root, SceneObject tracked) Level(string scene = "misi 1.1", Vector2? offset = null)
    {
        var engine = new Engine(new CodeSceneSource().Add(scene, _ => []));
        engine.LoadSceneNow(scene);
        var root = engine.Scene.CreateObject("Player");
        var tracked = engine.Scene.CreateObject("playerTracking", root);
        tracked.Tag = "Player";
        var camObj = engine.Scene.CreateObject("Main Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        camObj.AddComponent<GameCamera>();
        var cam = camObj.AddComponent<CameraController>();
        cam.offset = offset ?? new Vector2(3, 1);
        return (engine, cam, root, tracked);
    }

    [Fact]
    public void TheFirstFramingDropsTheSignOfTheLookAheadAndLeadsByIt()
    {
        var (engine, cam, root, _) = Level(offset: new Vector2(-3, 1));
        root.Transform.LocalPosition = new Vector3(2.5f, 0, 0);
        engine.Frame(0);
        // The look-ahead of -3 is taken as 3, so the camera stands at 2.5 + 3 = 5.5 and keeps its
        // own depth of -10.
        Assert.Equal(new Vector3(5.5f, 1, -10), cam.Transform.Position);
        Assert.Equal(2, cam.lastX); // halves go to the even neighbour
        Assert.Equal(new Vector2(3, 1), cam.offset);
    }

    /// <summary>
    /// The fraction is 1.5 times the frame's length: 1/60 of a second gives 0.025 and 2/3 gives 1,
    /// the whole gap.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.025f)]
    [InlineData(2f / 3f, 1f)]
    [InlineData(1f / 3f, 0.5f)]
    public void DampingClosesAFractionOfTheGapEachFrame(float dt, float fraction)
    {
        var (engine, cam, root, _) = Level();
        engine.Frame(0);
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        float before = cam.Transform.Position.X;
        // A frame longer than the engine's cap counts as the cap.
        engine.Frame(dt);
        float expectedK = Math.Min(fraction, 1.5f * GameTime.MaxFrameTime);
        // The camera starts at 3 and aims for 10 + 3 = 13, so a frame of 1/60 moves it by 10 ×
        // 0.025, to 3.25.
        Assert.Equal(before + (13 - before) * expectedK, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void TurningTheHeroFlipsTheLookAheadAndThePausedCameraStandsStill()
    {
        var (engine, cam, root, _) = Level();
        engine.Frame(0);
        root.Transform.LocalScale = new Vector3(-1, 1, 0);
        // Ten seconds of frames let the damping settle: of the gap from 3 to -3, a factor of 0.975
        // remains after each frame, which is next to nothing after 600.
        for (int i = 0; i < 600; i++) engine.Frame(1 / 60f);
        Assert.Equal(-3f, cam.Transform.Position.X, 2);
        engine.Time.TimeScale = 0;
        // The hero is moved far away while time stands still, so a camera that still followed
        // would show it clearly.
        root.Transform.LocalPosition = new Vector3(50, 0, 0);
        engine.Frame(1 / 60f);
        Assert.Equal(-3f, cam.Transform.Position.X, 2);
    }

    /// <summary>
    /// The lid is the box's first child, and its active state is what marks the box as opened.
    /// </summary>
    private static SceneObject Box(Engine engine, string name, float x, bool opened)
    {
        var box = engine.Scene.CreateObject(name);
        box.Transform.LocalPosition = new Vector3(x, 0, 0);
        engine.Scene.CreateObject("lid open", box).SetActive(opened);
        return box;
    }

    [Fact]
    public void HintsVisitTheFirstUnopenedBoxOrTheFirstLivingEnemy()
    {
        var (engine, cam, _, _) = Level("misi 1.2");
        cam.poshint = [Box(engine, "a", 5, opened: true).Transform, Box(engine, "b", 8, opened: false).Transform];
        engine.Frame(0);
        Assert.Equal("b", cam.targetObject()!.Object.Name);
        cam.hintTrigger();
        for (int i = 0; i < 120; i++) engine.Frame(1 / 60f);
        // After two seconds the camera is exactly on box "b": the height offset of 1 applies, the
        // look-ahead of 3 does not.
        Assert.Equal(new Vector3(8, 1, -10), cam.Transform.Position);

        // Opening the last closed box leaves no target, and the camera must then hold its place
        // instead of moving off.
        cam.poshint[1].GetChild(0).Object.SetActive(true);
        var still = cam.Transform.Position;
        engine.Frame(1 / 60f);
        Assert.Null(cam.targetObject());
        Assert.Equal(still, cam.Transform.Position);

        var (engine3, cam3, _, _) = Level("misi 3.2");
        var first = engine3.Scene.CreateObject("macan");
        var second = engine3.Scene.CreateObject("merak");
        cam3.poshint = [first.Transform, second.Transform];
        // A destroyed enemy stays in the hint list, so the search has to pass over it to reach the
        // second one.
        engine3.Scene.Destroy(first);
        engine3.Frame(0);
        Assert.Same(second.Transform, cam3.targetObject());
    }

    [Theory]
    [InlineData(1920, 1080, 3.5903f)]
    [InlineData(1080, 1920, 8.4514f)]
    public void ScreenFitsTheSceneWidth(int width, int height, float size)
    {
        var app = new HeadlessApplication { ScreenWidth = width, ScreenHeight = height };
        var engine = new Engine(new CodeSceneSource().Add("t", _ => []), application: app);
        engine.LoadSceneNow("t");
        var main = engine.Scene.CreateObject("Main Camera");
        var camera = main.AddComponent<GameCamera>();
        main.AddComponent<screen>();
        var rigObj = engine.Scene.CreateObject("CM vcam");
        var rig = rigObj.AddComponent<FollowRig>();
        // With the follow rig switched off, the sizes checked below have to come from the two
        // screen components.
        rig.Enabled = false;
        rigObj.AddComponent<screen>();
        engine.Frame(1 / 60f);
        Assert.Equal(size, camera.OrthographicSize, 3);
        Assert.Equal(size, rig.LensOrthographicSize, 3);

        camera.OrthographicSize = 1;
        // Only the rig's screen is left running, so the size of 1 set by hand has to survive the
        // next frame.
        main.GetComponent<screen>()!.Enabled = false;
        engine.Frame(1 / 60f);
        Assert.Equal(1f, camera.OrthographicSize); // the rig's screen never touches the camera
    }
}
