using Klono.Game.Tests.Scenes;
using Klono.Platform;
using Klono.Testing;

namespace Klono.Game.Tests.World;

/// <summary>
/// However the window is shaped, the ground under the hero where a level starts fills at most
/// 30 % of the view once the camera has settled on him, and the on-screen buttons, shown, stay on
/// that ground band below his feet, where they cover neither him nor an animal on his ground. The
/// backdrop's hills keep their place over the ground on every shape rather than rise with the view.
/// </summary>
[Collection(Events.HeroCheckpointCollection.Name)]
public class GroundShareTests
{
    public const float MostGround = 0.30f;

    public static TheoryData<string> Levels() => LevelNames.All();

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheGroundTakesAtMostAThirdOfTheViewAtEveryScreenShape(string scene)
    {
        using var run = new MenuRun().Start(scene);
        var hero = run.Object("Player").Transform;
        var camera = GameCamera.Main(run.Scene)!;
        run.Engine.Settings.Current.OnScreenControls = OnScreenControlsMode.Shown;
        var buttons = run.Object("Control").Transform.Children.Select(c => c.Object).ToList();
        Assert.NotEmpty(buttons);
        var hills = run.Scene.FindAll<parallax>().Where(l => l.parallaxEffect < 1 && l.parallaxEffectY > 0).ToList();
        Assert.NotEmpty(hills);
        float[]? hillsAt = null;
        var shares = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (800, 600), (2560, 1080), (720, 1280) })
        {
            run.Application.ScreenWidth = w;
            run.Application.ScreenHeight = h;
            run.Seconds(4);
            float ground = hero.Position.Y;
            float bottom = camera.Transform.Position.Y - camera.OrthographicSize;
            float share = (ground - bottom) / (2 * camera.OrthographicSize);
            shares.Add($"{w}x{h} {share:P0}");
            Assert.True(share <= MostGround && share > 0.05f, $"{scene} at {w}x{h}: the ground takes {share:P0} of the view ({string.Join(", ", shares)})");
            float groundLine = camera.WorldToScreen(new System.Numerics.Vector2(hero.Position.X, ground), w, h).Y;
            var ys = hills.Select(l => l.Transform.Position.Y).ToArray();
            hillsAt ??= ys;
            for (int i = 0; i < ys.Length; i++)
                // A start raised on a step lifts the view a little less on some shapes: a few
                // hundredths of a unit, a pixel or two, is no backdrop floating off the ground.
                Assert.True(MathF.Abs(ys[i] - hillsAt[i]) < 0.05f, $"{scene} at {w}x{h}: '{hills[i].Object.Name}' moved from {hillsAt[i]:F2} to {ys[i]:F2}");
            foreach (var button in buttons)
            {
                var rect = WidgetLayout.RectOf(button, w, h);
                Assert.True(rect is { } r && r.Y >= groundLine, $"{scene} at {w}x{h}: '{button.Name}' reaches above the ground line at {groundLine:F0} px ({rect})");
            }
        }
        Assert.Empty(run.Errors());
    }
}
