using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>The hero's attacks, the hits he takes, his defeat and his health bar.</summary>
public partial class player
{
    /// <summary>A knock-back ends once the hero's horizontal speed falls below this.</summary>
    public const float KnockBackEndSpeed = 0.4f;
    /// <summary>A hit throws the hero back at this many times his running speed.</summary>
    public const float KnockBackSpeedFactor = 1.2f;
    /// <summary>Landing on an attacker from more than this high above bounces him up.</summary>
    public const float BounceHeight = 1f;
    public const float BounceSpeed = 4f;
    /// <summary>The angular impulse that makes a defeated hero tumble.</summary>
    public const float DefeatSpin = 3f;
    /// <summary>The boss's thrown keris does this share of the boss's own damage.</summary>
    public const float BossBladeShare = 0.25f;
    /// <summary>The health bar is drawn full above this fill, middle above the next, empty below.</summary>
    public const float BarFullAbove = 0.6f;
    public const float BarMiddleAbove = 0.3f;
    /// <summary>A keris repair gives back this fraction of the keris.</summary>
    public const int KerisRepairParts = 5;

    public const int StateHitKeris = (int)HeroPose.HitKeris;
    public const int StateHitTombak = (int)HeroPose.HitTombak;
    public const int StateHitPecut = (int)HeroPose.HitPecut;

    private static readonly string[] HitStates = ["hit keris", "hit tombak", "hit pecut"];
    private static readonly string[] MoveStates = ["idle", "walk", "jump", "fall"];

    /// <summary>Every way into and out of an attack clip; attacks wait until these are over.</summary>
    private static readonly HashSet<string> HitTransitions =
    [
        .. HitStates.SelectMany(hit => MoveStates.Select(move => $"{hit} -> {move}")),
        .. HitStates.SelectMany(hit => MoveStates.Select(move => $"{move} -> {hit}")),
    ];

    private bool AttackBlocked =>
        onTransitionAnimation() || InHitClip() || State != HeroState.Free || Held;

    /// <summary>
    /// True while the controller still stands in an attack clip. The end of an attack clears
    /// `hitting` a frame before the controller starts on its way out; an attack accepted in that
    /// frame has no way into its clip, so it would sound and halt the hero and then do nothing.
    /// </summary>
    private bool InHitClip() =>
        animator?.CurrentStateName is { } name && Array.IndexOf(HitStates, name) >= 0;

    public void hitKeris() => Attack(() => kerisHP > 0, HeroPose.HitKeris, hitKeris_audio, kerisWarning, nameof(kerisWarning));

    public void hitTombak() => Attack(() => tombakTotal > 0, HeroPose.HitTombak, hitTombak_audio, tombakWarning, nameof(tombakWarning));

    public void hitPecut() =>
        Attack(() => Prefs.GetInt(PrefKeys.PecutItem) == 1, HeroPose.HitPecut, hitPecut_audio, pecutWarning, nameof(pecutWarning));

    private void Attack(Func<bool> weaponReady, HeroPose pose, AudioSource? sound, SceneObject? warning, string warningField)
    {
        if (AttackBlocked) return;
        if (weaponReady())
        {
            HitStart();
            SetPose(pose);
            sound?.Play();
        }
        else
        {
            walk_audio?.Stop();
            Need.Set(warning, warningField).SetActive(true);
        }
    }

    /// <summary>The common start of an attack; in the air the hero keeps his horizontal speed.</summary>
    public void HitStart() => ChangeTo(HeroState.Attacking);

    /// <summary>True while the character's controller runs one of the transitions into or out of an attack.</summary>
    public bool onTransitionAnimation() =>
        animator?.CurrentTransitionName is { } name && HitTransitions.Contains(name);

    protected override void OnCollisionBegin(Contact contact)
    {
        if (EnemyKinds.Of(contact.Other.Object) is not { } kind) return;
        float minus = kind.TouchCost(this);
        if (SameTouch(contact)) return;
        lastTouch = contact;
        EnemyHit(contact.Other.Transform, minus, contact);
    }

    /// <summary>The contact of the last touch that cost health.</summary>
    private Contact? lastTouch;

    /// <summary>
    /// Each of the hero's solid colliders meets an attacker with a contact of its own. One that
    /// begins while the contact of the last costly touch with the same attacker still holds, or
    /// while the hero is still knocked back by that touch, is part of it and costs nothing more.
    /// </summary>
    private bool SameTouch(Contact contact)
    {
        if (lastTouch is not { } last || last.Other.Object != contact.Other.Object) return false;
        if (KnockedBack && !gameIsOver) return true;
        if (last.Own == contact.Own && last.Other == contact.Other) return false;
        return !last.Own.Object.IsDestroyed && !last.Other.Object.IsDestroyed && Engine.Physics.AreTouching(last.Own, last.Other);
    }

    /// <summary>
    /// How many of the hero's colliders each boss keris overlaps. The sensors' contacts reach the
    /// hero too, so a blade passing through him is counted once, not once per collider.
    /// </summary>
    private readonly Dictionary<Collider, int> bladeOverlaps = new();

    protected override void OnTriggerBegin(Collider other)
    {
        // Water and the gate are tested before the boss's keris, checkpoints after it.
        WaterAndGateContact(other);
        if (other.Tag == "kerisSingo" && BladeEnters(other)) EnemyHitKeris(other.Transform, singoPower * BossBladeShare, other);
        CheckpointContact(other);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!bladeOverlaps.TryGetValue(other, out int count)) return;
        if (count > 1) bladeOverlaps[other] = count - 1;
        else bladeOverlaps.Remove(other);
    }

    private bool BladeEnters(Collider blade)
    {
        int count = bladeOverlaps.GetValueOrDefault(blade);
        bladeOverlaps[blade] = count + 1;
        return count == 0;
    }

    /// <summary>The level-event contact rules that come before the boss keris (water, gate).</summary>
    partial void WaterAndGateContact(Collider other);

    /// <summary>The level-event contact rule that comes after the boss keris (checkpoint flags).</summary>
    partial void CheckpointContact(Collider other);

    /// <summary>A hit from a colliding enemy; the spark goes where they touched.</summary>
    public void EnemyHit(Transform enemy, float minus, Contact collision)
    {
        TakeHit(enemy, minus);
        var at = collision.Points.Count > 0
            ? collision.Points[0].Point
            : new Vector2(enemy.Position.X, enemy.Position.Y);
        ShowHitEffect(new Vector3(at, 0));
    }

    /// <summary>A hit from a trigger object (the boss's thrown keris); the spark goes where it is.</summary>
    public void EnemyHitKeris(Transform enemy, float minus, Collider collision)
    {
        TakeHit(enemy, minus);
        ShowHitEffect(enemy.Position);
    }

    private void TakeHit(Transform enemy, float minus)
    {
        hitEnemy_audio?.Play();
        // The "Tanpa luka" assist: the knock-back and the spark stay, the health does not drop.
        if (!Engine.Settings.Current.NoDamage) HPKlono -= minus;
        stop();
        // A hit cuts an attack short.
        ChangeTo(HeroState.KnockedBack);
        KnockBack(enemy);
        // Exactly 0 is still alive; only going below it ends the life.
        if (HPKlono < 0) Defeat();
    }

    private void KnockBack(Transform enemy)
    {
        if (body is null) return;
        var me = Transform.Position;
        var from = enemy.Position;
        float side = from.X > me.X ? -1f : 1f;
        float vy = from.Y + BounceHeight < me.Y ? BounceSpeed : body.Velocity.Y;
        body.Velocity = new Vector2(side * speed * KnockBackSpeedFactor, vy);
    }

    private void Defeat()
    {
        HPKlono = 0;
        if (body is not null)
        {
            body.FreezeRotation = false;
            body.AddAngularImpulse(DefeatSpin);
        }
        EnterGameOver();
    }

    private void ShowHitEffect(Vector3 at)
    {
        if (particleHit is null) return;
        particleHit.Transform.Position = at;
        particleHit.Transform.SetParent(Transform);
        foreach (var effect in particleHit.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) effect.Play();
    }

    /// <summary>The game-over sequence of the level events: the panel a moment after the defeat or the fall.</summary>
    public IEnumerator<Wait?> gameOverActive() => ShowGameOverPanel();

    /// <summary>Shows the health on the heads-up bar, coloured by how full it is.</summary>
    public void updateHPKlono()
    {
        if (HPKlonoBar is null) return;
        HPKlonoBar.FillAmount = HPKlono;
        float fill = HPKlonoBar.FillAmount;
        HPKlonoBar.Color = fill > BarFullAbove ? fullColor : fill > BarMiddleAbove ? middleColor : emptyColor;
    }

    public void AddHPKlono(float addHP) => HPKlono = MathF.Min(HPKlono + addHP, 1f);

    /// <summary>Repairs a fifth of the keris, never past its maximum.</summary>
    public void AddKeris() => kerisHP = MathF.Min(kerisHP + kerisHPMax / KerisRepairParts, kerisHPMax);

    public void AddTombak() => tombakTotal += 1;

    /// <summary>The attack clip has played through (noticed by `hitEnd` on the character graphic).</summary>
    internal void EndAttack()
    {
        if (State == HeroState.Attacking) ChangeTo(HeroState.Free);
    }

    /// <summary>The knock-back is over on the first frame his horizontal speed is below the limit.</summary>
    private void UpdateKnockedBack()
    {
        if (body is null) return;
        float vx = body.Velocity.X;
        if (!(vx > -KnockBackEndSpeed && vx < KnockBackEndSpeed)) return;
        ChangeTo(HeroState.Free);
        stop();
    }
}
