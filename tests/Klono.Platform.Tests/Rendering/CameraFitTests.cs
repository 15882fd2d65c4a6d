using System.Numerics;
using Klono.Platform;

namespace Klono.Platform.Tests.Rendering;

/// <summary>
/// The view's fit, after whatever moved the camera: the kept box in view with its margin, and the
/// view no further than the level's edges, centred between them when it is wider than the level.
/// </summary>
public class CameraFitTests
{
    // A level from -8 to 82 with a box 2 wide and 2 high around the kept point, 0.5 to spare.
    private const float Left = -8, Right = 82, Margin = 0.5f;

    public static TheoryData<int, int, float, float, float> Cases()
    {
        var data = new TheoryData<int, int, float, float, float>();
        foreach (var (w, h) in new[] { (1280, 720), (2560, 1080), (800, 600), (720, 1280), (900, 1600) })
        {
            // (hero x, camera x, camera size): against a far-off fixed view, at either edge, in the open, a tall view.
            data.Add(w, h, 45.4f, 52.6f, 4.4f);
            data.Add(w, h, 59.6f, 45f, 4.4f);
            data.Add(w, h, -7.5f, 0f, 4.4f);
            data.Add(w, h, 81.5f, 90f, 4.4f);
            data.Add(w, h, 30f, 30f, 12.7f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_kept_box_stays_in_view_and_the_view_inside_the_level(int w, int h, float heroX, float cameraX, float size)
    {
        var (engine, camera, hero) = Rig(w, h, size);
        hero.Transform.Position = new Vector3(heroX, 1.2f, 0);
        camera.Transform.Position = new Vector3(cameraX, 3, -10);
        engine.Frame(1 / 60f);

        var c = camera.Transform.Position;
        var half = camera.HalfView(w, h);
        Assert.Equal(-10, c.Z);
        // The view never looks past the level's edges.
        Assert.InRange(c.X - half.X, Left - 1e-3f, Right);
        Assert.InRange(c.X + half.X, Left, Right + 1e-3f);
        // The box is wholly in view, with its margin wherever the level leaves room for it.
        float boxLeft = MathF.Max(Left, heroX - 1 - Margin), boxRight = MathF.Min(Right, heroX + 1 + Margin);
        Assert.InRange(boxLeft, c.X - half.X - 1e-3f, float.MaxValue);
        Assert.InRange(boxRight, float.MinValue, c.X + half.X + 1e-3f);
        Assert.InRange(1.2f - 1 - Margin, c.Y - half.Y - 1e-3f, float.MaxValue);
        Assert.InRange(1.2f + 1 + Margin, float.MinValue, c.Y + half.Y + 1e-3f);
        // And it moved no further than that took: it stayed, or a view's edge meets the box's or the level's.
        float[] stops = [cameraX, boxLeft + half.X, boxRight - half.X, Left + half.X, Right - half.X];
        Assert.Contains(stops, x => MathF.Abs(x - c.X) < 1e-3f);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void A_view_wider_than_the_level_is_centred_on_it(int w, int h)
    {
        var (engine, camera, hero) = Rig(w, h, 6);
        camera.BoundLeft = 0;
        camera.BoundRight = 4;
        hero.Transform.Position = new Vector3(1, 1.2f, 0);
        camera.Transform.Position = new Vector3(-5, 3, -10);
        engine.Frame(1 / 60f);
        Assert.Equal(2, camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Held_or_without_anything_to_keep_the_camera_is_only_bounded()
    {
        var (engine, camera, hero) = Rig(1280, 720, 4.4f);
        camera.KeepHeld = true;
        hero.Transform.Position = new Vector3(70, 1.2f, 0);
        camera.Transform.Position = new Vector3(20, 3, -10);
        engine.Frame(1 / 60f);
        Assert.Equal(new Vector3(20, 3, -10), camera.Transform.Position);
        Assert.False(camera.ShowsKept(1280, 720));

        camera.KeepHeld = false;
        engine.Scene.Destroy(hero);
        camera.Transform.Position = new Vector3(-20, 3, -10);
        engine.Frame(1 / 60f);
        Assert.Equal(Left + camera.HalfView(1280, 720).X, camera.Transform.Position.X, 3);
    }

    private static (Engine, GameCamera, SceneObject) Rig(int w, int h, float size)
    {
        var app = new HeadlessApplication { ScreenWidth = w, ScreenHeight = h };
        var engine = new Engine(new CodeSceneSource().Add("t", _ => []), application: app);
        engine.LoadSceneNow("t");
        var hero = engine.Scene.CreateObject("hero");
        var camObj = engine.Scene.CreateObject("Main Camera");
        var camera = camObj.AddComponent<GameCamera>();
        camera.OrthographicSize = size;
        camera.Keep = hero.Transform;
        camera.KeepMin = new Vector2(-1, -1);
        camera.KeepMax = new Vector2(1, 1);
        camera.KeepMargin = Margin;
        camera.BoundLeft = Left;
        camera.BoundRight = Right;
        return (engine, camera, hero);
    }
}
