using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The level's answer to what happens in it, so a hit or a fall is felt: a short flash on
/// whoever is hit, a shake of the picture when the hero is hurt or an enemy is beaten, a defeat
/// of its own for each kind of animal, a splash and bubbles where anything falls into water,
/// and dust where the hero lands. It only watches and draws; no rule of the game depends on it.
/// </summary>
[Finds("Player", Optional = true)]
public class feedback : Behaviour
{
    public const string WaterName = "Water";

    public ParticleEffect? splash;
    public ParticleEffect? bubbles;
    public ParticleEffect? dust;
    public ParticleEffect? defeatMacan;
    public ParticleEffect? defeatMerak;
    public ParticleEffect? defeatUlar;
    /// <summary>How far the picture jolts, in world units, and for how long.</summary>
    public float shakeHurt = 0.18f;
    public float shakeDefeat = 0.1f;
    public float shakeTime = 0.3f;
    public float flashTime = 0.1f;
    /// <summary>Real seconds the game holds still when the hero is hurt or an enemy is beaten.</summary>
    public float hitPauseHurt = 0.07f;
    public float hitPauseDefeat = 0.05f;
    public Color flashColor = new(1f, 0.55f, 0.5f, 1f);
    /// <summary>The fall speed at which a landing raises dust, units per second.</summary>
    public float dustSpeed = 4f;

    private sealed class Watched
    {
        public required SceneObject Object;
        public enemy? Enemy;
        public readonly List<SpriteRenderer> Pictures = new();
        public readonly List<Color> Colors = new();
        public float LastHP;
        public Vector3 LastPosition;
        public bool InWater;
        public float Flash;
        public bool Gone;
    }

    private readonly List<Watched> watched = new();
    private readonly List<BoxCollider> waters = new();
    private Watched? hero;
    private player? heroRules;
    private Body? heroBody;
    private bool heroGrounded = true;
    private float heroFall;
    private float shake, shakeStrength, clock;
    private GameCamera? camera;

    protected internal override void OnFirstFrame()
    {
        // Looked up once: finding it by tag every frame would cost an allocation each time.
        camera = GameCamera.Main(Scene);
        if (Scene.Find("Player") is { } p)
        {
            hero = Watch(p);
            heroRules = p.GetComponent<player>();
            heroBody = p.GetComponent<Body>();
            hero.LastHP = heroRules?.HPKlono ?? 1f;
        }
        WatchEnemies(Scene.FindAll<enemy>());
        foreach (var root in Scene.Roots) CollectWaters(root);
    }

    private void WatchEnemies(IEnumerable<enemy> enemies)
    {
        foreach (var rules in enemies)
            if (rules.Kind is not null)
            {
                var w = Watch(rules.Object);
                w.Enemy = rules;
                w.LastHP = rules.HP;
            }
    }

    private Watched Watch(SceneObject obj)
    {
        var w = new Watched { Object = obj, LastPosition = obj.Transform.Position };
        foreach (var sr in obj.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            w.Pictures.Add(sr);
            w.Colors.Add(sr.Color);
        }
        watched.Add(w);
        return w;
    }

    private void CollectWaters(SceneObject obj)
    {
        if (obj.Name == WaterName && obj.GetComponent<BoxCollider>() is { IsTrigger: true } box) waters.Add(box);
        foreach (var child in obj.Transform.Children) CollectWaters(child.Object);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        clock += Time.UnscaledDeltaTime;
        foreach (var w in watched)
        {
            if (w.Gone) continue;
            if (w.Object.IsDestroyed || !w.Object.ActiveInHierarchy)
            {
                // Beaten (its health ran out) rather than sunk or set aside.
                if (w.Enemy is not null && w.LastHP <= 0 && !w.InWater) Defeat(w);
                if (w.Object.IsDestroyed) w.Gone = true;
                continue;
            }
            float hp = w == hero ? heroRules?.HPKlono ?? 1f : w.Enemy?.HP ?? 0f;
            if (hp < w.LastHP - 1e-4f)
            {
                StartFlash(w);
                if (w == hero)
                {
                    Shake(shakeHurt);
                    HitPause(hitPauseHurt);
                }
            }
            if (w.Enemy is not null && hp <= 0 && w.LastHP > 0) Defeat(w);
            w.LastHP = hp;
            w.LastPosition = w.Object.Transform.Position;
            WaterCheck(w);
            UpdateFlash(w, dt);
        }
        HeroLanding();
        UpdateShake();
    }

    private void StartFlash(Watched w)
    {
        w.Flash = flashTime;
        for (int i = 0; i < w.Pictures.Count; i++) w.Pictures[i].Color = w.Colors[i] * flashColor;
    }

    private void UpdateFlash(Watched w, float dt)
    {
        if (w.Flash <= 0) return;
        w.Flash -= Math.Max(dt, Time.UnscaledDeltaTime);
        if (w.Flash > 0) return;
        for (int i = 0; i < w.Pictures.Count; i++) w.Pictures[i].Color = w.Colors[i];
    }

    private void Defeat(Watched w)
    {
        if (w.Gone) return;
        w.Gone = true;
        var effect = EnemyKinds.Of(w.Object)?.DefeatBurst(this);
        Burst(effect, w.LastPosition + new Vector3(0, 0.5f, 0));
        Shake(shakeDefeat);
        HitPause(hitPauseDefeat);
    }

    private void WaterCheck(Watched w)
    {
        var p = w.Object.Transform.Position;
        bool inside = false;
        float surface = 0;
        foreach (var water in waters)
        {
            if (water.Object.IsDestroyed || !water.IsActiveAndEnabled) continue;
            var c = water.Object.Transform.Position;
            var half = water.Size / 2;
            if (MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Y - c.Y) <= half.Y)
            {
                inside = true;
                surface = c.Y + half.Y;
                break;
            }
        }
        if (inside && !w.InWater)
        {
            Burst(splash, new Vector3(p.X, surface, 0));
            Burst(bubbles, new Vector3(p.X, surface - 0.4f, 0));
        }
        w.InWater = inside;
    }

    private void HeroLanding()
    {
        if (heroRules is null || hero is null || hero.Gone) return;
        bool grounded = heroRules.isground;
        float vy = heroBody?.Velocity.Y ?? 0f;
        if (!grounded) heroFall = MathF.Min(heroFall, vy);
        else if (!heroGrounded && -heroFall >= dustSpeed) Burst(dust, hero.Object.Transform.Position);
        if (grounded) heroFall = 0;
        heroGrounded = grounded;
    }

    private static void Burst(ParticleEffect? effect, Vector3 at)
    {
        if (effect is null) return;
        effect.Transform.Position = at;
        effect.Play();
    }

    private void HitPause(float seconds)
    {
        if (seconds > 0 && camera is not null) camera.HitPause = MathF.Max(camera.HitPause, seconds);
    }

    private void Shake(float strength)
    {
        shakeStrength = MathF.Max(strength, shake > 0 ? shakeStrength * shake / MathF.Max(0.01f, shakeTime) : 0f);
        shake = shakeTime;
    }

    private void UpdateShake()
    {
        if (camera is null) return;
        if (shake <= 0)
        {
            if (camera.ShakeOffset != Vector2.Zero) camera.ShakeOffset = Vector2.Zero;
            return;
        }
        shake -= Time.UnscaledDeltaTime;
        float k = Math.Clamp(shake / MathF.Max(0.01f, shakeTime), 0f, 1f) * shakeStrength;
        camera.ShakeOffset = new Vector2(MathF.Sin(clock * 71f) * k, MathF.Cos(clock * 53f) * k * 0.7f);
    }
}
