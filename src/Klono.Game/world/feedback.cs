using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The level's answer to what happens in it, so a hit or a fall is felt: sparks and a flash
/// where a weapon meets an animal or the lion, with a short freeze of the game; a flash and a
/// recoil of whoever is hit; a shake of the picture when the hero is hurt or an enemy is beaten;
/// a defeat of its own for each kind of animal; a splash and bubbles where anything falls into
/// water; dust where the hero lands. Nothing it throws sinks below the ground it was thrown
/// over. It only watches and draws; no rule of the game depends on it.
/// </summary>
[Finds("Player", Optional = true)]
[FindsTag("singo", Optional = true)]
public class feedback : Behaviour
{
    public const string WaterName = "Water";

    public ParticleEffect? splash;
    public ParticleEffect? bubbles;
    public ParticleEffect? dust;
    public ParticleEffect? defeatMacan;
    public ParticleEffect? defeatMerak;
    public ParticleEffect? defeatUlar;
    /// <summary>Chips thrown off where a weapon strikes, and the flash drawn there (shown for a moment by its `fxLifetime`).</summary>
    public ParticleEffect? strikeSparks;
    public SceneObject? strikeFlash;
    /// <summary>The smack of the whip landing (the keris and the spear have the struck animal's own sound).</summary>
    public AudioSource? pecutImpact;
    /// <summary>How far the picture jolts, in world units, and for how long.</summary>
    public float shakeHurt = 0.18f;
    public float shakeDefeat = 0.1f;
    public float shakeTime = 0.3f;
    public float flashTime = 0.1f;
    /// <summary>Real seconds the game holds still when the hero is hurt or an enemy is beaten.</summary>
    public float hitPauseHurt = 0.07f;
    public float hitPauseDefeat = 0.05f;
    /// <summary>Real seconds the game holds still when a weapon strikes an animal, and the lion.</summary>
    public float hitPauseStrike = 0.05f;
    public float hitPauseBoss = 0.07f;
    /// <summary>The recoil of whoever is hit: seconds, the lean back in degrees and the jolt back in units.</summary>
    public float recoilTime = 0.22f;
    public float recoilTilt = 14f;
    public float recoilShift = 0.14f;
    public Color flashColor = new(1f, 0.55f, 0.5f, 1f);
    /// <summary>The fall speed at which a landing raises dust, units per second.</summary>
    public float dustSpeed = 4f;

    private sealed class Watched
    {
        public required SceneObject Object;
        public enemy? Enemy;
        public singo? Boss;
        /// <summary>The picture that leans back on a hit (child 0), with its resting pose.</summary>
        public Transform? Picture;
        public Vector3 PictureRest;
        public Vector3 PictureTurn;
        public float Recoil;
        public float RecoilAway;
        public readonly List<SpriteRenderer> Pictures = new();
        public readonly List<Color> Colors = new();
        public float LastHP;
        public Vector3 LastPosition;
        public bool InWater;
        /// <summary>
        /// Seconds of tint left; zero or less means no flash is running.
        /// </summary>
        public float Flash;
        /// <summary>
        /// Set on defeat or destruction and not cleared again, so the frame loop skips the object
        /// from then on.
        /// </summary>
        public bool Gone;
    }

    private readonly List<Watched> watched = new();
    private readonly List<BoxCollider> waters = new();
    private Watched? hero;
    private player? heroRules;
    private Body? heroBody;
    private bool heroGrounded = true;
    /// <summary>
    /// The lowest vertical speed seen since the hero left the ground, so zero or negative.
    /// </summary>
    private float heroFall;
    /// <summary>
    /// shake is the time left and shakeStrength the jolt at its start; clock sums real seconds to
    /// drive the wobble.
    /// </summary>
    private float shake, shakeStrength, clock;
    private GameCamera? camera;

    protected override void OnFirstFrame()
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
        foreach (var b in Scene.FindAllWithTag("singo"))
            if (b.GetComponent<singo>() is { } lion)
            {
                var w = Watch(b);
                w.Boss = lion;
                w.LastHP = lion.HP;
            }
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
        if (obj.Transform.ChildCount > 0)
        {
            w.Picture = obj.Transform.GetChild(0);
            w.PictureRest = w.Picture.LocalPosition;
            w.PictureTurn = w.Picture.LocalEulerAngles;
        }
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

    protected override void OnFrame()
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
            float hp = w == hero ? heroRules?.HPKlono ?? 1f : w.Enemy?.HP ?? w.Boss?.HP ?? 0f;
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
            UpdateRecoil(w, dt);
        }
        HeroLanding();
        UpdateShake();
    }

    /// <summary>
    /// A weapon's hit zone has met <paramref name="target"/>: sparks and a flash where the two
    /// touch, and the freeze of an impact. Called by the hit zone; a level without feedback
    /// feels nothing.
    /// </summary>
    public static void Strike(Scene scene, Collider weapon, Collider target)
    {
        foreach (var f in scene.FindAll<feedback>())
            if (f.IsActiveAndEnabled)
            {
                f.OnStrike(weapon, target);
                return;
            }
    }

    private void OnStrike(Collider weapon, Collider target)
    {
        var at = ContactPoint(weapon, target);
        // The ground line under the animal: its feet are at its position.
        float ground = target.Object.Transform.Position.Y;
        if (strikeSparks is not null)
        {
            strikeSparks.FloorY = ground;
            Burst(strikeSparks, new Vector3(at, 0));
        }
        if (strikeFlash is not null)
        {
            strikeFlash.Transform.Position = new Vector3(at, 0);
            strikeFlash.SetActive(false);
            strikeFlash.SetActive(true);
        }
        if (weapon.Tag == "pecut") pecutImpact?.Play();
        if (watched.Find(w => w.Object == target.Object && !w.Gone) is { } struck) StartRecoil(struck, heroRules?.Transform.Position.X ?? at.X);
        HitPause(target.Object.GetComponent<singo>() is not null ? hitPauseBoss : hitPauseStrike);
    }

    /// <summary>Where two colliders touch: the middle of the overlap of their outlines' boxes, or halfway between them.</summary>
    public static Vector2 ContactPoint(Collider a, Collider b)
    {
        var (aMin, aMax) = Bounds(a);
        var (bMin, bMax) = Bounds(b);
        var min = Vector2.Max(aMin, bMin);
        var max = Vector2.Min(aMax, bMax);
        if (min.X <= max.X && min.Y <= max.Y) return (min + max) / 2;
        return ((aMin + aMax) / 2 + (bMin + bMax) / 2) / 2;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Collider c)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var outline in c.WorldOutline())
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        if (min.X > max.X)
        {
            var at = c.Object.Transform.Position;
            return (new Vector2(at.X, at.Y), new Vector2(at.X, at.Y));
        }
        return (min, max);
    }

    private void StartRecoil(Watched w, float struckAtX)
    {
        if (w.Picture is null) return;
        w.Recoil = recoilTime;
        // Away from the blow; a root mirrored in x mirrors the lean too.
        float away = w.Object.Transform.Position.X >= struckAtX ? 1f : -1f;
        w.RecoilAway = away * MathF.Sign(w.Object.Transform.LocalScale.X is 0 ? 1 : w.Object.Transform.LocalScale.X);
    }

    private void UpdateRecoil(Watched w, float dt)
    {
        if (w.Recoil <= 0 || w.Picture is null) return;
        w.Recoil = MathF.Max(0, w.Recoil - dt);
        float k = w.Recoil / MathF.Max(1e-4f, recoilTime);
        float ease = k * k;
        // Leaning back puts the top away from the blow: a clockwise turn for a blow from the left.
        w.Picture.LocalEulerAngles = w.PictureTurn + new Vector3(0, 0, -recoilTilt * ease * w.RecoilAway);
        w.Picture.LocalPosition = w.PictureRest + new Vector3(recoilShift * ease * w.RecoilAway, 0.05f * ease, 0);
    }

    private void StartFlash(Watched w)
    {
        w.Flash = flashTime;
        // The tint multiplies the recorded colour, not the current one, so a second hit during a
        // flash does not darken the picture further.
        for (int i = 0; i < w.Pictures.Count; i++) w.Pictures[i].Color = w.Colors[i] * flashColor;
    }

    private void UpdateFlash(Watched w, float dt)
    {
        if (w.Flash <= 0) return;
        // Taking the larger of the two deltas lets the flash run out in real time even while game
        // time is slowed or stopped.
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
            // Size is read as world units centred on the object's position. A box at height -3 and
            // 2 units tall has its surface at -2, so the bubbles start at -2.4.
            if (MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Y - c.Y) <= half.Y)
            {
                inside = true;
                surface = c.Y + half.Y;
                break;
            }
        }
        // Only the step from outside to inside makes a splash; staying in the water adds nothing.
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
        // The lowest speed is kept because the body may already have stopped when the ground is
        // reported. With dustSpeed 4, a fall that reached -5 raises dust and one that reached -2
        // does not.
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
        // The longer hold wins; pauses that overlap are not added up.
        if (seconds > 0 && camera is not null) camera.HitPause = MathF.Max(camera.HitPause, seconds);
    }

    private void Shake(float strength)
    {
        // A new shake may not weaken one still running. A hurt shake of 0.18 with 0.2 of its 0.3
        // seconds left is worth 0.12, so a defeat shake of 0.1 starts at 0.12.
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
        // Fades in a straight line to zero; the clamp covers the last frame, where the time left
        // drops below zero.
        float k = Math.Clamp(shake / MathF.Max(0.01f, shakeTime), 0f, 1f) * shakeStrength;
        // Different rates on the two axes keep the picture from swinging along one fixed line.
        camera.ShakeOffset = new Vector2(MathF.Sin(clock * 71f) * k, MathF.Cos(clock * 53f) * k * 0.7f);
    }
}
