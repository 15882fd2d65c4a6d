/*
 * Checks how a background layer follows the camera and when it jumps by its own length. Layer
 * builds a camera and a layer with the given horizontal and vertical effects; the tests then place
 * the camera, call Step, and compare the layer's position and startpos. A jump takes two steps to
 * see, because startpos changes in one step and the position uses it in the next.
 */
using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Game.Tests.World;

public class ParallaxTests
{
    private static (Engine engine, parallax layer, SceneObject cam) Layer(float effect, float effectY = 0)
    {
        var engine = new Engine(new CodeSceneSource().Add("t", _ => []));
        engine.LoadSceneNow("t");
        var cam = engine.Scene.CreateObject("Main Camera");
        var obj = new SceneObject("hills");
        // A width of 2000 gives the layer a length of 20 units, the distance the jumps below are
        // measured in.
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite("sprites/hills.svg", 2000, 600);
        var layer = obj.AddComponent<parallax>();
        layer.cam = cam;
        layer.parallaxEffect = effect;
        layer.parallaxEffectY = effectY;
        engine.Scene.Adopt(obj);
        return (engine, layer, cam);
    }

    private static void Step(Engine engine) => engine.Frame(GameTime.FixedDeltaTime);

    [Fact]
    public void AFixedLayerStaysUntilTheCameraIsALengthAwayThenJumps()
    {
        var (engine, layer, cam) = Layer(0);
        Assert.Equal(20f, layer.length);
        cam.Transform.LocalPosition = new Vector3(19, 5, 0);
        Step(engine);
        Assert.Equal(0f, layer.Transform.Position.X);
        Assert.Equal(0f, layer.Transform.Position.Y);
        cam.Transform.LocalPosition = new Vector3(21, 0, 0);
        // With effect 0 the camera's full 21 units count against the limit of 0 + 20, so startpos
        // moves to 20.
        Step(engine);
        Assert.Equal(20f, layer.startpos);
        Step(engine);
        Assert.Equal(20f, layer.Transform.Position.X);
    }

    [Fact]
    public void AFullyFollowingLayerMovesWithTheCamera()
    {
        var (engine, layer, cam) = Layer(1, 1);
        // With effect 1 the camera gains no distance on the layer, so even 123 units cause no
        // jump.
        cam.Transform.LocalPosition = new Vector3(123, 4, 0);
        Step(engine);
        Assert.Equal(new Vector3(123, 4, 0), layer.Transform.Position);
        Assert.Equal(0f, layer.startpos);
    }

    [Fact]
    public void AHalfLayerWrapsWhenTheCameraPassesForty()
    {
        var (engine, layer, cam) = Layer(0.5f);
        cam.Transform.LocalPosition = new Vector3(40, 0, 0);
        Step(engine);
        Assert.Equal(0f, layer.startpos); // r = 20 is not beyond 0 + 20
        cam.Transform.LocalPosition = new Vector3(40.1f, 0, 0);
        // The layer is placed first, at 0 + 40.1 * 0.5 = 20.05. The remaining 20.05 is beyond 20,
        // so startpos becomes 20, and the next step places the layer at 20 + 20.05 = 40.05.
        Step(engine);
        Assert.Equal(20.05f, layer.Transform.Position.X, 3);
        Assert.Equal(20f, layer.startpos);
        Step(engine);
        Assert.Equal(40.05f, layer.Transform.Position.X, 3);
    }
}
