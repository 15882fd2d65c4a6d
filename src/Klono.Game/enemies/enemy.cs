using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A tiger ("macan"), peacock ("merak") or snake ("ular"), told apart by the object's tag; what
/// each kind does of its own is its row in <see cref="EnemyKinds"/>. It patrols for `distance`
/// seconds a leg (or stands and faces the hero), turns at walls, is knocked back and loses `HP`
/// when a weapon hits it, and drops `bonus` when beaten. Tigers and peacocks that fall into water
/// sink and come back through the glowing respawn effect.
/// </summary>
[Finds("Player")]
[Finds("glow enemy spawn")]
[Finds("sfx_hit")]
[Finds("Particle Enemy Dead")]
[Finds("Particle Hit")]
[NeedsComponent(typeof(Body))]
public class enemy : Behaviour, IWeaponTarget
{
    /// <summary>A hit pushes the enemy away from the hero at this speed.</summary>
    public const float KnockBackSpeed = 5f;
    /// <summary>It steers again once its horizontal speed is strictly inside ± this.</summary>
    public const float KnockBackEndSpeed = 0.2f;
    /// <summary>An enemy this far below its start height no longer turns at walls.</summary>
    public const float TurnDropLimit = 1f;
    public const float HopInterval = 3f;
    public const float HopGravity = 2f;
    public const float HopSpeed = 10f;
    public const float GroundGravity = 3f;
    public const float SinkTime = 0.8f;
    /// <summary>The respawn effect appears this high above the enemy's start.</summary>
    public const float RespawnHeight = 2f;
    public const float ShowAgainDelay = 0.1f;
    /// <summary>After showing again, the wall detector stays off this much longer.</summary>
    public const float WallDetectorRestDelay = 2f;
    /// <summary>Quarter turn that shows the picture edge-on, so it vanishes.</summary>
    public const float VanishTurn = 90f;

    public SceneObject? bonus;
    public float particleY;
    public float HP;
    public SpriteRenderer? HPBarSprite;
    public float speed;
    public float distance;

    // Running state: read from outside, set only here.
    public float cycle { get; private set; }
    public float direction { get; private set; } = -1f;
    public bool onhit { get; private set; }
    public Body? body { get; private set; }
    public bool onwater { get; private set; }
    public float jumpdelay { get; private set; }
    public bool triggered { get; private set; }

    private AudioSource? hit_audio;
    private float maxBarSprite;
    private float maxHP;
    private SceneObject? Player;
    private SceneObject? ParticleDead;
    private SceneObject? ParticleHit;
    private Transform? glowVFX;
    private Transform? glowVFXOBJ;
    private Vector3 startPosition;

    // Set once the enemy is beaten, so a second hit before its removal drops nothing more.
    private bool beaten;

    private player? Hero => Player?.GetComponent<player>();

    /// <summary>What its kind does beyond the shared rules (hops, water), from its tag or its own data.</summary>
    public EnemyKindRules? Kind => EnemyKinds.Of(Object);

    protected override void OnFirstFrame()
    {
        startPosition = Transform.Position;
        if (Scene.Find("glow enemy spawn") is { Transform.ChildCount: > 0 } spawn) glowVFX = spawn.Transform.GetChild(0);
        Player = Scene.Find("Player");
        if (Player is null) Log.Error($"enemy '{Object.Name}': no active scene object \"Player\"");
        body = GetComponent<Body>();
        // Sound and effects are optional: without them only the sound or the sparks are skipped.
        hit_audio = Scene.Find("sfx_hit")?.GetComponent<AudioSource>();
        ParticleDead = Scene.Find("Particle Enemy Dead");
        ParticleHit = Scene.Find("Particle Hit");
        maxBarSprite = HPBarSprite?.DrawSize.X ?? 0f;
        maxHP = HP;
    }

    protected override void OnFrame()
    {
        if (onwater) return;
        Patrol();
        Hop();
    }

    private void Patrol()
    {
        if (onhit || Hero is { gameIsOver: true })
        {
            // No steering; the knock-back dies down by itself.
            if (body is not null && body.Velocity.X > -KnockBackEndSpeed && body.Velocity.X < KnockBackEndSpeed) onhit = false;
            return;
        }

        var scale = Transform.LocalScale;
        if (distance > 0)
        {
            cycle += Time.DeltaTime;
            if (cycle > distance) walkingReset();
            if (body is not null) body.Velocity = new Vector2(direction * speed, body.Velocity.Y);
            Transform.LocalScale = new Vector3(-direction, scale.Y, 0);
        }
        else if (Player is not null)
        {
            // A standing enemy faces the hero.
            float faceX = Transform.Position.X > Player.Transform.Position.X ? 1f : -1f;
            Transform.LocalScale = new Vector3(faceX, scale.Y, 0);
        }
    }

    private void Hop()
    {
        if (Kind is not { Hops: true }) return;
        jumpdelay += Time.DeltaTime;
        if (jumpdelay <= HopInterval) return;
        jumpdelay = 0;
        if (body is null) return;
        body.GravityScale = HopGravity;
        body.Velocity = new Vector2(body.Velocity.X, HopSpeed);
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        // Back on the ground: a hop rises under gravity 2 and falls back under 3.
        if (contact.Other.Tag == "Ground" && body is not null) body.GravityScale = GroundGravity;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Name != "Water" || Kind is not { SinksInWater: true } || triggered) return;
        triggered = true;
        StartSequence(Sink());
    }

    /// <summary>Turns the patrol round, unless the enemy has dropped well below where it started.</summary>
    public void walkingReset()
    {
        if (Transform.Position.Y > startPosition.Y - TurnDropLimit) direction = -direction;
        cycle = 0;
    }

    /// <summary>A weapon's hit: knock-back away from the hero, damage, and the bar.</summary>
    public void hit(SceneObject objSenjata, float weaponPower)
    {
        if (beaten) return;
        if (objSenjata.Tag is "keris" or "tombak") hit_audio?.Play();
        onhit = true;
        KnockBack();
        HP -= weaponPower;
        var effectAt = new Vector3(Transform.Position.X, Transform.Position.Y + particleY, 0);
        // Exactly 0 is still alive with an empty bar; the next hit of any power beats it.
        if (HP < 0)
        {
            HP = 0;
            beaten = true;
            HitResponse.PlayEffect(ParticleDead, effectAt);
            if (bonus is not null) Scene.Instantiate(bonus, Transform.Position);
            Destroy(Object);
        }
        else
        {
            HitResponse.PlayEffect(ParticleHit, effectAt);
        }
        SetBarWidth(BarWidthFor(HP));
    }

    private void KnockBack() => HitResponse.KnockBack(body, Transform, Player?.Transform, KnockBackSpeed);

    private float BarWidthFor(float hp) => HitResponse.BarWidth(hp, maxHP, maxBarSprite);

    private void SetBarWidth(float width) => HitResponse.SetBarWidth(HPBarSprite, width);

    /// <summary>Maps a value from one range onto another, in double precision.</summary>
    public float ConvertRange(float originalStart, float originalEnd, float newStart, float newEnd, float value) =>
        HitResponse.ConvertRange(originalStart, originalEnd, newStart, newEnd, value);

    private IEnumerator<Wait?> Sink()
    {
        onwater = true;
        if (body is not null) body.Velocity = new Vector2(0, body.Velocity.Y);
        yield return Wait.Seconds(SinkTime);

        var picture = Picture;
        if (picture is not null) TurnAboutY(picture, VanishTurn);
        // Without "glow enemy spawn" the enemy stays sunk and out of play.
        if (glowVFX is null) yield break;
        var glow = Scene.Instantiate(glowVFX.Object, glowVFX.Parent?.Object);
        glowVFXOBJ = glow.Transform;
        glow.Transform.Position = startPosition + new Vector3(0, RespawnHeight, 0);
        // The template waits inactive in the scene; its copy is the one that plays.
        glow.SetActive(true);
        glow.GetComponent<AnimationController>()?.Play("glowEnemySpawn", 0f);
        if (glow.GetComponent<resetEnemy>() is { } resetter) resetter.BringsBack(this);
        else Log.Error($"enemy '{Object.Name}': the respawn effect has no resetEnemy");
    }

    /// <summary>Brings the enemy back where the respawn effect glows, facing left at full health.</summary>
    public void reset()
    {
        // Beaten while it sank (a spear reaches it under water): it is gone, not brought back.
        if (beaten) return;
        Picture?.GetComponent<AnimationController>()?.Play("macan scale", 0f);
        StartSequence(TurnBack());
        triggered = false;
        if (body is not null) body.Velocity = Vector2.Zero;
        if (glowVFXOBJ is not null) Transform.Position = glowVFXOBJ.Position;
        HP = maxHP;
        SetBarWidth(maxBarSprite);
        onwater = false;
        cycle = 0;
        direction = -1f;
        jumpdelay = 0;
    }

    private IEnumerator<Wait?> TurnBack()
    {
        var wallDetector = Transform.Find("wall detector")?.Object.GetComponent<BoxCollider>();
        if (wallDetector is not null) wallDetector.Enabled = false;
        yield return Wait.Seconds(ShowAgainDelay);
        if (Picture is { } picture) TurnAboutY(picture, -VanishTurn);
        yield return Wait.Seconds(WallDetectorRestDelay);
        if (wallDetector is not null) wallDetector.Enabled = true;
    }

    private SceneObject? Picture => Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;

    private static void TurnAboutY(SceneObject obj, float degrees) =>
        obj.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
