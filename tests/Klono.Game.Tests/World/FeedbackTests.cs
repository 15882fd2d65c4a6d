/*
 * Checks what the player sees when an animal is hit, beaten or falls into water: flashes,
 * particles, camera shake, hit pause and recoil. Level builds a scene with a tagged camera, a
 * feedback object with its effects, and a pool; tests add animals and blades to it. A test runs a
 * couple of frames first, causes one event, then steps frame by frame to see the reaction start
 * and, for hits and strikes, die away.
 */
using System.Numerics;
using Klono.Game.Tests.Flow;
using Klono.Platform;

namespace Klono.Game.Tests.World;

public class FeedbackTests
{
    /// <summary>
    /// The effects are assigned before any frame runs, so the feedback object has them from its
    /// first update.
    /// </summary>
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
            var water = S.Add(feedback.WaterName);
            // The box is 2 by 2 around (10, 0), so the water spans x 9 to 11 and its surface lies
            // at y = 1.
            water.Transform.Position = new Vector3(10, 0, 0);
            water.AddComponent(new BoxCollider { Size = new Vector2(2, 2), IsTrigger = true });
        }

        /// <summary>
        /// Nothing plays by itself: no play on awake, no loop and no steady emission. A particle in
        /// one of these effects therefore proves that something set it off.
        /// </summary>
        private ParticleEffect Effect(string name, SceneObject parent)
        {
            var e = S.Add(name, parent).AddComponent<ParticleEffect>();
            (e.PlayOnAwake, e.Looping, e.Burst, e.EmissionRate, e.Lifetime) = (false, false, 6, 0, 1);
            return e;
        }

        /// <summary>
        /// One point of health lets a blow of 0.5 hurt without killing, and a further blow of 1
        /// defeat.
        /// </summary>
        public enemy Enemy(string name, string tag, Vector3 at)
        {
            var obj = S.Add(name);
            obj.Tag = tag;
            obj.Transform.Position = at;
            obj.AddComponent<SpriteRenderer>();
            var e = obj.AddComponent<enemy>();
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

        // Leaves 1 - 0.5 = 0.5, so this is a hit that the tiger survives: it must flash and then
        // return to plain white.
        tiger.hit(keris, 0.5f);
        level.S.Frame();
        Assert.NotEqual(Color.White, tiger.GetComponent<SpriteRenderer>()!.Color);
        level.S.Frames(12);
        Assert.Equal(Color.White, tiger.GetComponent<SpriteRenderer>()!.Color);

        // More than the 0.5 left, so the tiger is beaten. The snake's effect must stay empty,
        // which shows that the burst is chosen by kind of animal.
        tiger.hit(keris, 1f);
        level.S.Frame();
        Assert.NotEmpty(level.Feedback.defeatMacan!.Particles);
        Assert.Empty(level.Feedback.defeatUlar!.Particles);
        Assert.NotEqual(Vector2.Zero, level.Camera.ShakeOffset);
        Assert.True(level.Camera.HitPause > 0);
        // The shake has to die out completely, so the camera's offset must be exactly zero again.
        level.S.Frames(40);
        Assert.Equal(Vector2.Zero, level.Camera.ShakeOffset);
    }

    [Theory]
    // The blade from the left, reaching into the tiger's front; from the right; a lion's blow freezes longer.
    [InlineData("macan", -1.2f, 1f, 0.05f)]
    [InlineData("macan", 1.2f, -1f, 0.05f)]
    [InlineData("singo", -1.2f, 1f, 0.07f)]
    public void A_strike_sparks_where_the_blade_meets_the_animal_above_its_ground_freezes_and_makes_it_recoil(string kind, float bladeX, float away, float pause)
    {
        var level = new Level();
        // The sparks need their floor: one shot straight up at 6 from y = 2.5 under gravity of -30
        // would after a second be at 2.5 + 6 - 15 = -6.5, far below the animal's ground at 2.
        var sparks = level.S.Add("strike sparks", level.Feedback.Object).AddComponent<ParticleEffect>();
        (sparks.PlayOnAwake, sparks.Looping, sparks.Burst, sparks.EmissionRate, sparks.Lifetime, sparks.Speed, sparks.Spread) = (false, false, 20, 0, 1, 6, 180);
        sparks.Gravity = new Vector2(0, -30);
        level.Feedback.strikeSparks = sparks;
        var flash = level.S.Add("strike flash", level.Feedback.Object);
        flash.AddComponent<SpriteRenderer>();
        flash.AddComponent<fxLifetime>().life = 0.1f;
        // The flash starts switched off; the strike turns it on, and its lifetime of 0.1 turns it
        // off again.
        flash.SetActive(false);
        level.Feedback.strikeFlash = flash;

        var animal = level.S.Add(kind + " 1");
        animal.Tag = kind;
        animal.Transform.Position = new Vector3(0, 2, 0);
        // The picture is a child of the animal, so the recoil can be read from its local position
        // while the animal's own place is left out of it.
        var picture = level.S.Add("picture", animal);
        picture.AddComponent<SpriteRenderer>();
        if (kind == "singo") animal.AddComponent<singo>().HP = 10;
        else animal.AddComponent<enemy>().HP = 3;
        // The body covers x -0.8 to 0.8 and y 2 to 3. The blade's zone has the same height, so the
        // middle of their overlap is at y = 2.5.
        var body = new BoxCollider { Size = new Vector2(1.6f, 1f), Offset = new Vector2(0, 0.5f) };
        animal.AddComponent(body);
        var blade = level.S.Add("keris hit");
        blade.Tag = "keris";
        blade.Transform.Position = new Vector3(bladeX, 2, 0);
        var zone = new BoxCollider { Size = new Vector2(1f, 1f), Offset = new Vector2(0, 0.5f), IsTrigger = true };
        blade.AddComponent(zone);
        level.S.Frames(2);

        feedback.Strike(level.S.Scene, zone, body);

        // The overlap of the blade's box (bladeX ± 0.5) and the animal's (± 0.8), halfway up its body.
        float edge = bladeX < 0 ? -0.8f : 0.8f;
        // With the blade at -1.2 its right edge is at -0.7 and the animal's left edge at -0.8, so
        // contact is at -0.75; from the other side it is 0.75.
        var at = new Vector2((edge + bladeX + (bladeX < 0 ? 0.5f : -0.5f)) / 2, 2.5f);
        Assert.Equal(at, feedback.ContactPoint(zone, body));
        Assert.True(flash.ActiveSelf);
        Assert.Equal(at.X, flash.Transform.Position.X, 4);
        // Read before the next frame, while the pause still has its full length.
        Assert.Equal(pause, level.Camera.HitPause, 4);
        Assert.NotEmpty(sparks.Particles);

        level.S.Frame();
        // Leaning back, away from the blow, and jolted that way.
        Assert.Equal(away, MathF.Sign(picture.Transform.LocalPosition.X));
        Assert.NotEqual(0f, picture.Transform.LocalEulerAngles.Z);
        for (int i = 0; i < 60; i++)
        {
            level.S.Frame();
            // The lower edge of each spark, its centre less half its size, must stay at or above
            // the animal's ground at y = 2; the small margin allows for rounding. It is checked on
            // each frame, as a dip could be over by the end.
            Assert.All(sparks.Particles, p => Assert.True(p.Position.Y - p.Size / 2 >= 2f - 1e-4f));
        }
        // The picture must come back exactly to its place, or repeated blows would push it away
        // from the body.
        Assert.Equal(Vector3.Zero, picture.Transform.LocalPosition);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void Falling_into_water_splashes_once_at_the_surface()
    {
        var level = new Level();
        // The snake starts at y = 3, clear of the surface at 1, so the first frames must show no
        // splash.
        var snake = level.Enemy("ular 1", "ular", new Vector3(10, 3, 0));
        level.S.Frames(2);
        Assert.Empty(level.Feedback.splash!.Particles);

        // Puts the snake under the surface in a single step, without waiting for it to fall.
        snake.Transform.Position = new Vector3(10, 0.5f, 0);
        level.S.Frame();
        Assert.NotEmpty(level.Feedback.splash.Particles);
        // The splash is moved to the surface at y = 1, not to the snake's own height of 0.5.
        Assert.Equal(1f, level.Feedback.splash.Transform.Position.Y, 3);
        Assert.NotEmpty(level.Feedback.bubbles!.Particles);
    }
}
