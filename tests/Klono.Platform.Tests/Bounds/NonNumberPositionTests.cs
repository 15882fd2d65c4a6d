/*
 * Gives a moving body a NaN velocity and checks that the engine restores its last good position
 * and logs one error.
 */
using System.Numerics;
using Klono.Platform.Tests.Core;

namespace Klono.Platform.Tests.Bounds;

public class NonNumberPositionTests
{
    [Fact]
    public void A_body_thrown_to_no_number_is_put_back_stopped_and_said_once_with_its_path()
    {
        var engine = TestEngine.Create();
        var level = engine.Scene.CreateObject("enemy");
        var tiger = engine.Scene.CreateObject("macan", level);
        tiger.Transform.Position = new Vector3(2, 1, 0);
        var body = tiger.AddComponent<Body>();
        // Without gravity the body stays exactly where it was placed, so the position can be
        // compared for equality later.
        body.GravityScale = 0;
        tiger.AddComponent<BoxCollider>();
        engine.Frames(2);

        // A component's arithmetic gone wrong (0/0) hands the solver a velocity that is no number.
        body.Velocity = new Vector2(float.NaN, 0);
        // Thirty frames give a repeated error time to show; the one-line list below would then
        // fail.
        engine.Frames(30);

        Assert.Equal(new Vector3(2, 1, 0), tiger.Transform.Position);
        Assert.Equal(["error: /enemy/macan: its body's position became no number; it is put back and stopped"],
            engine.Log.Lines.Where(l => l.StartsWith("error: ")));
    }
}
