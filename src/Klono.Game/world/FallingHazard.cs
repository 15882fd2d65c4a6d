using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Something over the lion's arena that breaks loose while he fights: a hanging lantern, a roof
/// tile at the eaves. `firstDrop` seconds into the fight, and every `interval` after, its shadow
/// spreads on the floor and it rocks for `warning` seconds; then it drops, hurting Klono if it
/// lands on him, and smashes on the floor. `rehang` seconds later a new one comes into its place.
/// Several with staggered `firstDrop` make the floor's safe spots move. Game time, so it holds
/// still in a pause.
/// </summary>
/// <remarks>
/// The falling part is the child `piece`; its (disabled) box collider is only the drawn shape of
/// the danger, so the physics never pushes anyone with it.
/// </remarks>
[Finds("Player")]
[FindsTag("singo", Optional = true)]
public class FallingHazard : Behaviour
{
    /// <summary>Degrees the piece rocks either way at the height of the warning.</summary>
    public const float WarningSway = 9f;
    /// <summary>Rocks a second during the warning.</summary>
    public const float WarningSwayRate = 5f;
    /// <summary>How much of the shadow's full size it shows when the warning starts.</summary>
    public const float ShadowStart = 0.5f;
    /// <summary>The shadow's middle stands this far above the floor line, so the floor's edge doesn't halve it.</summary>
    public const float ShadowLift = 0.06f;
    /// <summary>Units a new piece comes down into its place, fading in.</summary>
    public const float LowerFrom = 0.7f;
    /// <summary>Seconds a new piece takes to come into its place.</summary>
    public const float LowerTime = 1f;

    public float firstDrop = 2f;
    public float interval = 9f;
    public float warning = 1.3f;
    public float rehang = 2.5f;
    /// <summary>Units per second per second of the drop.</summary>
    public float gravity = 28f;
    /// <summary>World y of the floor it smashes on.</summary>
    public float floorY;
    /// <summary>Share of Klono's health a piece on his head costs.</summary>
    public float damage = 0.1f;
    [Required]
    public Transform? piece;
    public SpriteRenderer? shadow;
    /// <summary>Shown where it smashes (a flash that hides itself).</summary>
    public SceneObject? smash;
    public AudioSource? creak;
    public AudioSource? crash;

    private enum Phase { Waiting, Hanging, Warning, Falling, Broken, Lowering }

    private Phase phase = Phase.Waiting;
    private float clock;
    private float fallSpeed;
    private bool struck;
    private Vector3 hangAt;
    private Color shadowColor;
    private SpriteRenderer? piecePicture;
    private Color pieceColor;
    private player? hero;
    private BoxCollider? heroBox;
    private singo? boss;

    protected override void OnCreate()
    {
        var hanging = Need.Set(piece, nameof(piece));
        hangAt = hanging.LocalPosition;
        piecePicture = hanging.Object.GetComponent<SpriteRenderer>();
        if (piecePicture is not null) pieceColor = piecePicture.Color;
        if (shadow is not null)
        {
            shadowColor = shadow.Color;
            shadow.Enabled = false;
        }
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
        if (piece is null) return;
        float dt = Time.DeltaTime;
        switch (phase)
        {
            case Phase.Waiting:
                if (!FightOn) return;
                Enter(Phase.Hanging, firstDrop);
                break;
            case Phase.Hanging:
                if (!FightOn) return;
                clock -= dt;
                if (clock <= 0) Enter(Phase.Warning, warning);
                break;
            case Phase.Warning:
                if (!FightOn)
                {
                    // The fight ended under it: it settles and stays up.
                    piece.LocalEulerAngles = Vector3.Zero;
                    if (shadow is not null) shadow.Enabled = false;
                    Enter(Phase.Hanging, interval);
                    return;
                }
                clock -= dt;
                float t = warning <= 0 ? 1f : 1f - Math.Clamp(clock / warning, 0f, 1f);
                float sway = WarningSway * t * MathF.Sin(t * warning * WarningSwayRate * 2 * MathF.PI);
                piece.LocalEulerAngles = new Vector3(0, 0, sway);
                ShowShadow(ShadowStart + (1 - ShadowStart) * t);
                if (clock <= 0) Enter(Phase.Falling, 0);
                break;
            case Phase.Falling:
                fallSpeed += gravity * dt;
                piece.Position -= new Vector3(0, fallSpeed * dt, 0);
                if (!struck && FightOn && TouchesHero())
                {
                    struck = true;
                    hero!.EnemyHitKeris(piece, damage, piece.Object.GetComponent<BoxCollider>()!);
                }
                if (Bottom() <= floorY) Smash();
                break;
            case Phase.Broken:
                clock -= dt;
                if (clock <= 0) Enter(Phase.Lowering, 0);
                break;
            case Phase.Lowering:
                clock += dt;
                float down = Math.Clamp(clock / LowerTime, 0f, 1f);
                piece.LocalPosition = hangAt + new Vector3(0, LowerFrom * (1 - down), 0);
                if (piecePicture is not null) piecePicture.Color = pieceColor.WithAlpha(pieceColor.A * down);
                if (down >= 1f) Enter(Phase.Hanging, MathF.Max(0f, interval - warning - rehang - LowerTime));
                break;
        }
    }

    private void Enter(Phase next, float wait)
    {
        phase = next;
        clock = wait;
        if (piece is null) return;
        switch (next)
        {
            case Phase.Warning:
                creak?.Play();
                ShowShadow(ShadowStart);
                break;
            case Phase.Falling:
                fallSpeed = 0;
                struck = false;
                piece.LocalEulerAngles = Vector3.Zero;
                break;
            case Phase.Lowering:
                piece.LocalPosition = hangAt + new Vector3(0, LowerFrom, 0);
                if (piecePicture is not null) piecePicture.Color = pieceColor.WithAlpha(0);
                piece.Object.SetActive(true);
                break;
        }
    }

    private void Smash()
    {
        if (piece is null) return;
        crash?.Play();
        if (shadow is not null) shadow.Enabled = false;
        if (smash is not null)
        {
            smash.Transform.Position = new Vector3(piece.Position.X, floorY, smash.Transform.Position.Z);
            smash.SetActive(false);
            smash.SetActive(true);
        }
        piece.Object.SetActive(false);
        Enter(Phase.Broken, rehang);
    }

    private void ShowShadow(float grown)
    {
        if (shadow is null || piece is null) return;
        shadow.Enabled = true;
        shadow.Transform.Position = new Vector3(piece.Position.X, floorY + ShadowLift, shadow.Transform.Position.Z);
        shadow.Transform.LocalScale = new Vector3(grown, grown, 1);
        shadow.Color = shadowColor.WithAlpha(shadowColor.A * (0.4f + 0.6f * grown));
    }

    private float Bottom() => ArenaHazard.DangerBox(piece!).Min.Y;

    private bool TouchesHero() => ArenaHazard.Covers(piece!, hero, heroBox);
}
