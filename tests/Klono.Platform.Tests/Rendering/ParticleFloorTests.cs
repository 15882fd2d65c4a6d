using System.Numerics;
using Klono.Platform;
using Klono.Platform.Tests.Core;

namespace Klono.Platform.Tests.Rendering;

/// <summary>
/// An effect thrown over the ground keeps every particle on or above it: none is born under it
/// (an emitter box reaching below), none falls through it, and one that lands goes soon after.
/// </summary>
public class ParticleFloorTests
{
    private const float Ground = 2f;

    private static ParticleEffect Effect(Engine engine, float floorBelow, float floorY, Vector2 emitter)
    {
        var obj = engine.Scene.CreateObject("burst");
        obj.Transform.Position = new Vector3(3, Ground + 0.5f, 0);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.Duration = 0.1f;
        fx.EmissionRate = 0;
        fx.Burst = 60;
        fx.Lifetime = 1.2f;
        fx.Speed = 5f;
        fx.Spread = 180f;
        fx.Gravity = new Vector2(0, -20);
        fx.StartSize = 0.3f;
        fx.EndSize = 0.1f;
        fx.EmitterSize = emitter;
        fx.FloorBelow = floorBelow;
        fx.FloorY = floorY;
        return fx;
    }

    [Theory]
    // The ground given as a distance below the burst, or as a world height; with a wide, deep emitter box too.
    [InlineData(0.5f, float.NegativeInfinity, 0f, 0f)]
    [InlineData(0f, Ground, 0f, 0f)]
    [InlineData(0.5f, float.NegativeInfinity, 2f, 3f)]
    public void No_particle_is_ever_below_the_ground_and_the_landed_ones_go_soon(float floorBelow, float floorY, float emitW, float emitH)
    {
        var engine = TestEngine.Create();
        var fx = Effect(engine, floorBelow, floorY, new Vector2(emitW, emitH));
        fx.Play();
        int landedSeen = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            fx.Step(1f / 60f);
            foreach (var p in fx.Particles)
            {
                Assert.True(p.Position.Y - p.Size / 2 >= Ground - 1e-4f, $"a particle at y {p.Position.Y} (size {p.Size}) is under the ground at {Ground}, frame {frame}");
                // A particle lying on the ground has at most its landed life left.
                if (p.Position.Y - p.Size / 2 <= Ground + 1e-3f && p.Velocity.Y == 0)
                {
                    landedSeen++;
                    Assert.True(p.Lifetime - p.Age <= fx.LandedLife + 1e-4f);
                }
            }
        }
        Assert.True(landedSeen > 0, "nothing reached the ground: the case shows nothing");
        // Everything thrown down has landed and gone well before its whole life.
        for (int frame = 0; frame < 30; frame++) fx.Step(1f / 60f);
        Assert.Empty(fx.Particles);
    }

    [Fact]
    public void Without_a_ground_particles_fall_as_before()
    {
        var engine = TestEngine.Create();
        var fx = Effect(engine, 0f, float.NegativeInfinity, Vector2.Zero);
        fx.Play();
        for (int frame = 0; frame < 40; frame++) fx.Step(1f / 60f);
        Assert.Contains(fx.Particles, p => p.Position.Y < Ground - 1f);
    }
}
