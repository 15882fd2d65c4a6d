/*
 * Runs two boss levels at several window shapes and checks the camera once the arena has closed.
 * The hero is first put by the trigger, which must bring up both barriers, then moved against each
 * barrier in turn. After the camera has had time to settle, the visible rectangle is worked out
 * from its position and half view and compared with the hero and the level's ends.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// In a boss arena the camera settles on a fixed view; on a narrow window the hero against either
/// barrier must still be wholly on screen, and the view must not look past the level's ends.
/// </summary>
public class ArenaViewTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in new[] { "misi 4.1", "misi 4.4" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1080), (800, 600), (720, 1280), (900, 1600) })
                data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hero_against_a_barrier_stays_on_screen(string level, int w, int h)
    {
        using var run = new SceneRun(level, frames: 30, screenWidth: w, screenHeight: h);
        var hero = run.Scene.Find("Player")!;
        var trigger = run.Scene.Find("barier trigger")!;
        hero.Transform.Position = trigger.Transform.Position + new Vector3(0.2f, 0.05f, 0);
        // Two seconds for the trigger to fire and the barriers to appear.
        Frames(run, 120);
        var left = run.Scene.Find("barier left")!;
        var right = run.Scene.Find("barier right")!;
        Assert.True(left.ActiveInHierarchy && right.ActiveInHierarchy, "the arena did not close");

        var camera = GameCamera.Main(run.Scene)!;
        // The side points into the arena: +1 puts the hero right of the left barrier, -1 left of
        // the right one.
        foreach (var (barrier, side) in new[] { (left, 1f), (right, -1f) })
        {
            // Up against the barrier's inner face.
            hero.Transform.Position = barrier.Transform.Position + new Vector3(side * 0.7f, 0.05f, 0);
            Frames(run, 240);
            var c = camera.Transform.Position;
            var half = camera.HalfView(w, h);
            // Read after the frames, since the hero may have moved from where it was put.
            var p = hero.Transform.Position;
            const float room = 0.3f;
            // Half the hero's width plus room is 0.58, so a view from 5 to 15 needs the hero
            // between 5.58 and 14.42.
            Assert.True(p.X - 0.28f - room >= c.X - half.X && p.X + 0.28f + room <= c.X + half.X,
                $"{w}x{h}: hero at {p.X:0.00} not wholly in the view {c.X - half.X:0.00}..{c.X + half.X:0.00}");
            Assert.True(p.Y >= c.Y - half.Y && p.Y + 1.4f <= c.Y + half.Y, $"{w}x{h}: hero at height {p.Y:0.00} out of the view");
            Assert.True(c.X - half.X >= -8 - 1e-3f && c.X + half.X <= 82 + 1e-3f, $"{w}x{h}: the view {c.X - half.X:0.00}..{c.X + half.X:0.00} looks past the level");
        }
    }

    private static void Frames(SceneRun run, int n)
    {
        for (int i = 0; i < n; i++) run.Engine.Frame(Simulation.FrameTime);
    }
}
