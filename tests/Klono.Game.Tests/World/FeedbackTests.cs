/*
 * Runs a small scene frame by frame to check what the player sees when an animal is hit, defeated
 * or falls into water. Both tests build a fresh Level, add animals and run two frames before
 * acting. They then call hit or move an animal, run more frames, and read the particles, the
 * sprite colour and the camera state that result.
 */
using System.Numerics;
using Klono.Game.Tests.Flow;
using Klono.Platform;

namespace Klono.Game.Tests.World;

public class FeedbackTests
{
    private sealed class Level
    {
        public readonly FlowScene S = new();
        public readonly feedback Feedback;
        public readonly GameCamera Camera;

        public Level()
        {
            var cam = S.Add("Main Camera");
            cam.Tag = "MainCamera";
            Camera = cam.AddComponent<GameCamera>();
            var fx = S.Add("feedback");
            Feedback = fx.AddComponent<feedback>();
            Feedback.splash = Effect("splash", fx);
            Feedback.bubbles = Effect("bubbles", fx);
            Feedback.defeatMacan = Effect("defeat macan", fx);
            Feedback.defeatUlar = Effect("defeat ular", fx);
            // The box is 2 high and centred on y = 0, so the surface lies at y = 1. The splash
            // test relies on that height.
            var water = S.Add(feedback.WaterName);
            water.Transform.Position = new Vector3(10, 0, 0);
            water.AddComponent(new BoxCollider { Size = new Vector2(2, 2), IsTrigger = true });
        }

        private ParticleEffect Effect(string name, SceneObject parent)
        {
            var e = S.Add(name, parent).AddComponent<ParticleEffect>();
            (e.PlayOnAwake, e.Looping, e.Burst, e.EmissionRate, e.Lifetime) = (false, false, 6, 0, 1);
            return e;
        }

        public enemy Enemy(string name, string tag, Vector3 at)
        {
            var obj = S.Add(name);
            obj.Tag = tag;
            obj.Transform.Position = at;
            obj.AddComponent<SpriteRenderer>();
            var e = obj.AddComponent<enemy>();
            // One point of HP lets a hit of 0.5 leave the animal alive and a following hit of 1
            // defeat it.
            e.HP = 1;
            return e;
        }
    }

    [Fact]
    public void A_hit_flashes_and_a_defeat_bursts_in_the_animals_own_way_and_jolts_the_picture()
    {
        var level = new Level();
        var tiger = level.Enemy("macan 1", "macan", new Vector3(0, 0, 0));
        level.Enemy("ular 1", "ular", new Vector3(4, 0, 0));
        var keris = level.S.Add("keris");
        keris.Tag = "keris";
        level.S.Frames(2);

        tiger.hit(keris, 0.5f);
        level.S.Frame();
        Assert.NotEqual(Color.White, tiger.GetComponent<SpriteRenderer>()!.Color);
        level.S.Frames(12);
        Assert.Equal(Color.White, tiger.GetComponent<SpriteRenderer>()!.Color);

        tiger.hit(keris, 1f);
        level.S.Frame();
        Assert.NotEmpty(level.Feedback.defeatMacan!.Particles);
        Assert.Empty(level.Feedback.defeatUlar!.Particles);
        Assert.NotEqual(Vector2.Zero, level.Camera.ShakeOffset);
        Assert.True(level.Camera.HitPause > 0);
        level.S.Frames(40);
        Assert.Equal(Vector2.Zero, level.Camera.ShakeOffset);
    }

    [Fact]
    public void Falling_into_water_splashes_once_at_the_surface()
    {
        var level = new Level();
        var snake = level.Enemy("ular 1", "ular", new Vector3(10, 3, 0));
        level.S.Frames(2);
        Assert.Empty(level.Feedback.splash!.Particles);

        // Moves from y = 3, above the surface, to 0.5, inside the water box. The splash is then
        // expected at the surface, y = 1, and not at the snake's own height.
        snake.Transform.Position = new Vector3(10, 0.5f, 0);
        level.S.Frame();
        Assert.NotEmpty(level.Feedback.splash.Particles);
        Assert.Equal(1f, level.Feedback.splash.Transform.Position.Y, 3);
        Assert.NotEmpty(level.Feedback.bubbles!.Particles);
    }
}
