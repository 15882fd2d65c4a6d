using System.Numerics;
using Klono.Platform;
using Klono.Testing;

namespace Klono.Desktop.Tests.Layout;

/// <summary>
/// On the tallest window shape (portrait), playing each level through, the bottom of the view is
/// always ground or water, never the bare colour under the world.
/// </summary>
public class WorldEdgeTests
{
    public static TheoryData<string> Levels() => LevelNames.All();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bottom_of_a_portrait_view_is_never_bare(string level)
    {
        const int w = 720, h = 1280;
        using var run = new SceneRun(level, frames: 0, screenWidth: w, screenHeight: h);
        var content = ContentPaths.FindContentDir(AppContext.BaseDirectory);
        var input = InputScript.Load(Path.Combine(content, "playthroughs", level + ".input"));
        // Collected once, before play starts; whether a map is active is asked again at each
        // probe, so maps switched on or off during play are judged by their state at that moment.
        var maps = run.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<TileMap>()).OfType<TileMap>().ToList();
        var faults = new List<string>();
        // Leaving the level ends the replay early, because the maps gathered above belong to this
        // scene.
        for (int frame = 0; frame < 6000 && run.Engine.SceneName == level && faults.Count < 5; frame++)
        {
            input.Apply(run.Engine, frame);
            run.Engine.Frame(Simulation.FrameTime);
            if (frame % 20 != 0 || GameCamera.Main(run.Scene) is not { } camera) continue;
            var c = camera.Transform.Position;
            float halfH = camera.OrthographicSize, halfW = halfH * w / h;
            // Just above the bottom edge, across the view.
            for (int i = 0; i <= 16; i++)
            {
                // Seventeen points from the left edge (i = 0) to the right edge (i = 16), raised
                // 0.05 units so that they fall inside the view.
                var p = new Vector2(c.X - halfW + 2 * halfW * i / 16f, c.Y - halfH + 0.05f);
                if (!maps.Any(m => m.IsActiveAndEnabled && m.PictureAt(p) is not null))
                    faults.Add($"frame {frame}: nothing drawn at ({p.X:0.0}, {p.Y:0.0}), camera at ({c.X:0.0}, {c.Y:0.0}) size {halfH:0.00}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)));
    }
}
