/*
 * Checks the particle effect by stepping a small engine at 60 frames a second and reading the live
 * particle list. Rig builds a one-object scene in code and returns the engine with the effect
 * found in it, and Frames then advances that engine. Nothing is drawn, so counts, positions,
 * colours and sizes are compared directly with what the elapsed time predicts.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Desktop.Tests.Rendering;

public class ParticleEffectTests
{
    private static (Engine Engine, ParticleEffect Effect) Rig(Action<ParticleEffect> setup)
    {
        // The setup runs before the component joins its object, so the settings are already in
        // place when the scene loads.
        var engine = new Engine(new CodeSceneSource().Add("fx", _ =>
        {
            var obj = new SceneObject("sparkles");
            obj.Transform.LocalPosition = new Vector3(2, 1, 0);
            var effect = new ParticleEffect();
            setup(effect);
            obj.AddComponent(effect);
            return [obj];
        }));
        Assert.True(engine.LoadSceneNow("fx"));
        return (engine, engine.Scene.Find("sparkles")!.GetComponent<ParticleEffect>()!);
    }

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var (a, ea) = Rig(e => { e.Seed = 3; e.Gravity = new(0, -2); });
        var (b, eb) = Rig(e => { e.Seed = 3; e.Gravity = new(0, -2); });
        // Only the seed differs from the other two rigs, so a difference in positions can come
        // from nothing else.
        var (c, ec) = Rig(e => { e.Seed = 4; e.Gravity = new(0, -2); });
        Frames(a, 45);
        Frames(b, 45);
        Frames(c, 45);
        Assert.Equal(ea.Particles.Select(p => p.Position), eb.Particles.Select(p => p.Position));
        Assert.NotEqual(ea.Particles.Select(p => p.Position), ec.Particles.Select(p => p.Position));
    }

    [Fact]
    public void A_burst_starts_at_the_emitter_and_particles_fade_and_die()
    {
        var (engine, effect) = Rig(e =>
        {
            e.Burst = 5; e.EmissionRate = 0; e.Lifetime = 0.5f; e.LifetimeVariation = 0; e.Speed = 1;
            e.StartColor = Color.White; e.EndColor = Color.White.WithAlpha(0); e.StartSize = 0.4f; e.EndSize = 0;
        });
        // No frame has run yet: the burst is already there once the scene is loaded, at the
        // emitter's own position (2, 1).
        Assert.Equal(5, effect.Particles.Count);
        Assert.All(effect.Particles, p => Assert.Equal(new Vector2(2, 1), p.Position));

        // 15 frames are 0.25 s, half of the 0.5 s lifetime, so alpha is near 0.5 and size near
        // 0.2.
        Frames(engine, 15);
        Assert.All(effect.Particles, p =>
        {
            Assert.True(p.Position.Y > 1, "particles fly up by default");
            Assert.InRange(p.Color.A, 0.4f, 0.6f);
            Assert.InRange(p.Size, 0.15f, 0.25f);
        });

        // 35 frames in all make about 0.58 s, past the lifetime, and with no emission nothing
        // replaces the dead.
        Frames(engine, 20);
        Assert.Empty(effect.Particles);
    }

    [Fact]
    public void Emission_follows_the_rate_up_to_the_cap_and_stops_with_the_cycle()
    {
        // Half a second at 30 a second gives about 15. After 1.5 s the count is about 30, since
        // the cycle ended at 1 s and a 10 s lifetime lets none die.
        var (engine, effect) = Rig(e => { e.EmissionRate = 30; e.Lifetime = 10; e.MaxParticles = 100; e.Looping = false; e.Duration = 1; });
        Frames(engine, 30);
        Assert.InRange(effect.Particles.Count, 14, 16);
        Frames(engine, 60);
        Assert.InRange(effect.Particles.Count, 29, 31);
        Assert.False(effect.IsEmitting);

        // Uncapped, half a second at this rate would give about 500.
        var (busy, capped) = Rig(e => { e.EmissionRate = 1000; e.Lifetime = 10; e.MaxParticles = 50; });
        Frames(busy, 30);
        Assert.Equal(50, capped.Particles.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_effect()
    {
        var (engine, effect) = Rig(e => e.Burst = 3);
        Frames(engine, 5);
        // ToArray takes the positions now; a lazy query would read the list only after the later
        // frames and compare it with itself.
        var before = effect.Particles.Select(p => p.Position).ToArray();
        engine.Time.TimeScale = 0;
        Frames(engine, 30);
        Assert.Equal(before, effect.Particles.Select(p => p.Position).ToArray());
    }
}
