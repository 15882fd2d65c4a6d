using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Something on the arena floor that throws up a column while the lion fights: a brazier's fire,
/// a fountain's jet. `firstFlare` seconds into the fight, and every `interval` after, it glows and
/// spits for `warning` seconds; then its column stands over it for `flare` seconds, hurting Klono
/// once if he is in it, and dies down. Several with staggered `firstFlare` take turns. Game time,
/// so it holds still in a pause.
/// </summary>
/// <remarks>
/// The column is the child `column`; its (disabled) box collider is only the drawn shape of the
/// danger, so the physics never pushes anyone with it.
/// </remarks>
[Finds("Player")]
[FindsTag("singo", Optional = true)]
public class FloorSpout : Behaviour
{
    /// <summary>Seconds the column takes to rise to full height, and to fall again.</summary>
    public const float RiseTime = 0.12f;
    /// <summary>Flickers a second of the glow during the warning, and of the column.</summary>
    public const float FlickerRate = 9f;

    public float firstFlare = 2f;
    public float interval = 6f;
    public float warning = 1.2f;
    public float flare = 1.2f;
    /// <summary>Share of Klono's health the column costs.</summary>
    public float damage = 0.1f;
    [Required]
    public Transform? column;
    /// <summary>The glow at its mouth, brighter as the column comes.</summary>
    public SpriteRenderer? glow;
    /// <summary>Sparks or spray thrown up during the warning.</summary>
    public ParticleEffect? spray;
    public AudioSource? roar;

    private enum Phase { Waiting, Resting, Warning, Flaring }

    private Phase phase = Phase.Waiting;
    private float clock;
    private bool struck;
    private Vector3 columnScale;
    private Color glowColor;
    private player? hero;
    private BoxCollider? heroBox;
    private singo? boss;

    protected override void OnCreate()
    {
        var rising = Need.Set(column, nameof(column));
        columnScale = rising.LocalScale;
        rising.Object.SetActive(false);
        if (glow is not null) glowColor = glow.Color;
        Glow(0f);
    }

    protected override void OnFirstFrame()
    {
        var player = Need.Object(Scene, "Player");
        hero = Need.Component<player>(player, "player");
        heroBox = player.GetComponent<BoxCollider>();
        boss = Scene.FindWithTag("singo")?.GetComponent<singo>();
    }

    private bool FightOn => ArenaHazard.FightOn(boss, hero);

    protected override void OnFrame()
    {
        if (column is null) return;
        float dt = Time.DeltaTime;
        switch (phase)
        {
            case Phase.Waiting:
                if (FightOn) Enter(Phase.Resting, firstFlare);
                break;
            case Phase.Resting:
                if (!FightOn) return;
                clock -= dt;
                if (clock <= 0) Enter(Phase.Warning, warning);
                break;
            case Phase.Warning:
                if (!FightOn)
                {
                    Enter(Phase.Resting, interval);
                    return;
                }
                clock -= dt;
                float t = warning <= 0 ? 1f : 1f - Math.Clamp(clock / warning, 0f, 1f);
                Glow(0.35f + 0.65f * t * (0.75f + 0.25f * MathF.Sin(t * warning * FlickerRate * 2 * MathF.PI)));
                if (clock <= 0) Enter(Phase.Flaring, flare);
                break;
            case Phase.Flaring:
                clock -= dt;
                float age = flare - clock;
                float height = Math.Clamp(MathF.Min(age, clock) / RiseTime, 0.05f, 1f);
                float flicker = 1f + 0.06f * MathF.Sin(age * FlickerRate * 2 * MathF.PI);
                column.LocalScale = new Vector3(columnScale.X * flicker, columnScale.Y * height, columnScale.Z);
                if (!struck && FightOn && TouchesHero())
                {
                    struck = true;
                    hero!.EnemyHitKeris(column, damage, column.Object.GetComponent<BoxCollider>()!);
                }
                if (clock <= 0) Enter(Phase.Resting, MathF.Max(0f, interval - warning - flare));
                break;
        }
    }

    private void Enter(Phase next, float wait)
    {
        phase = next;
        clock = wait;
        if (column is null) return;
        switch (next)
        {
            case Phase.Resting:
                column.Object.SetActive(false);
                spray?.Stop();
                Glow(0f);
                break;
            case Phase.Warning:
                spray?.Play();
                break;
            case Phase.Flaring:
                struck = false;
                roar?.Play();
                Glow(1f);
                column.LocalScale = new Vector3(columnScale.X, columnScale.Y * 0.05f, columnScale.Z);
                column.Object.SetActive(true);
                break;
        }
    }

    private void Glow(float amount)
    {
        if (glow is null) return;
        glow.Color = glowColor.WithAlpha(glowColor.A * amount);
    }

    private bool TouchesHero() => column is not null && ArenaHazard.Covers(column, hero, heroBox);
}
