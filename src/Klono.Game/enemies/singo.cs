using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The lion boss. Its object's name picks the fighting style once (<see cref="SingoStyle"/>):
/// "singo Mech 1" chases the hero and leaps every `jumpDistance` seconds; "singo Mech 2" runs
/// between `posA` and `posB` and jumps twice at each end; "singo Mech 3" throws two blades between
/// those jumps; "singo Mech 4" throws six, some in mid-air. Weapons take its `HP` as they take an
/// enemy's. Beaten, it spins and is caged in the last level, and elsewhere runs into its `gate`.
/// It stays disabled until the arena's story hands over (`singoActive`). Each frame does what its
/// <see cref="SingoState"/> says; the routines between the marks run as timed sequences.
/// </summary>
[Finds("Player")]
[Finds("sfx_hit", Optional = true)]
[Finds("Particle Enemy Dead", Optional = true)]
[Finds("Particle Hit", Optional = true)]
[Finds("penjara pos", Optional = true)]
[Finds("barier left", Optional = true)]
[Finds("barier right", Optional = true)]
[Finds("Control", Optional = true)]
[Finds("kejar singo", Scenes = FinalLevel)]
[Finds("ekor merak", Optional = true)]
[FindsTag("senjata keris singo", Optional = true)]
[NeedsComponent(typeof(Body))]
[NeedsComponent(typeof(BoxCollider))]
public class singo : Behaviour, IWeaponTarget
{
    public const string Style1 = "singo Mech 1";
    public const string Style2 = "singo Mech 2";
    public const string Style3 = "singo Mech 3";
    public const string Style4 = "singo Mech 4";
    /// <summary>The level where the beaten boss is caged instead of running into a gate.</summary>
    public const string FinalLevel = "misi 4.4";

    /// <summary>A hit pushes the boss away from the hero at this speed.</summary>
    public const float KnockBackSpeed = 5f;
    /// <summary>It steers again once its horizontal speed is strictly inside ± this.</summary>
    public const float KnockBackEndSpeed = 0.2f;
    /// <summary>How close to a mark counts as there.</summary>
    public const float MarkReach = 0.1f;
    /// <summary>The beaten boss glides to its gate at this many units per real second.</summary>
    public const float GateRunSpeed = 13f;
    /// <summary>Within this of the gate's x the boss goes in.</summary>
    public const float GateReach = 0.3f;
    /// <summary>A bumped boss stands this long before it runs on.</summary>
    public const float BumpPause = 1.5f;
    /// <summary>
    /// The bump sets him back a short step, so a hero pinned to a barrier is bumped again when the
    /// run resumes instead of being pushed on for ever without a second touch.
    /// </summary>
    public const float BumpRecoilSpeed = 2f;
    /// <summary>The torque impulse that sets the boss beaten in the last level spinning.</summary>
    public const float DefeatSpin = 3f;
    /// <summary>Running, the clip plays at this many times the running speed.</summary>
    public const float RunClipSpeedPerUnit = 0.25f;
    /// <summary>Running to the gate, the clip plays this fast.</summary>
    public const float GateRunClipSpeed = 3f;
    /// <summary>Come down on the hero's head, he slides off sideways at least this fast...</summary>
    public const float SlideOffSpeed = 3f;
    /// <summary>...with this little hop, so he never rests on the hero.</summary>
    public const float SlideOffHop = 2f;

    /// <summary>Clips played by name, if the picture has them: a flinch at a hit, dizzy once beaten.</summary>
    public const string HitClip = "hit";
    public const string SpinClip = "spin";
    /// <summary>The throw, played from its start so that nothing under way holds the blade back.</summary>
    public const string ThrowClip = "throw";
    public const string GateClip = "masuk gate";
    /// <summary>The animator's parameter that picks the picture (<see cref="SingoPose"/>).</summary>
    public const string PoseParameter = "singo_state";

    /// <summary>The beats of the routines and of the defeat, in game seconds.</summary>
    public static class Choreography
    {
        // Style 2: stand, jump, jump, stand.
        public const float MarksFirstJump = 0.5f;
        public const float MarksSecondJump = 2f;
        public const float MarksEnd = 1f;

        // Style 3: stand, jump, throw, throw, jump, stand.
        public const float TwoBladesJump = 1f;
        public const float TwoBladesFirstThrow = 0.5f;
        public const float TwoBladesSecondThrow = 1f;
        public const float TwoBladesLastJump = 1f;
        public const float TwoBladesEnd = 2f;

        // Style 4: stand, then twice a jump and three throws, the first in mid-air.
        public const float SixBladesStart = 1f;
        public const int SixBladesRounds = 2;
        public const float SixBladesFirstThrow = 0.1f;
        public const float SixBladesSecondThrow = 1.2f;
        public const float SixBladesThirdThrow = 1f;
        public const float SixBladesNextRound = 1f;
        public const float SixBladesEnd = 2f;

        // Beaten in the last level: spin, then caged, then the chase prompt.
        public const float FinalSpin = 0.5f;
        public const float FinalCage = 1f;
        public const float FinalPrompt = 1.5f;
        // Beaten elsewhere: a moment, then off to the gate.
        public const float BeforeGateRun = 1.5f;
    }

    /// <summary>The style his object's name gives.</summary>
    public static SingoStyle StyleOf(string name) => name switch
    {
        Style1 => SingoStyle.Chase,
        Style2 => SingoStyle.Marks,
        Style3 => SingoStyle.MarksTwoBlades,
        Style4 => SingoStyle.MarksSixBlades,
        _ => SingoStyle.None,
    };

    /// <summary>His fighting style, read from his name once, when he is made.</summary>
    public SingoStyle Style { get; private set; }

    /// <summary>What his frame does now.</summary>
    public SingoState State { get; private set; } = SingoState.Waiting;

    [Required(Scenes = "misi 4.1, misi 4.2, misi 4.3")]
    public Transform? gate;
    public float particleY;
    public float HP;
    public SpriteRenderer? HPBarSprite;
    public float defaultSpeed;
    public float jumpScale;
    public float jumpDistance;
    /// <summary>The way he faces at the start; then the way he runs.</summary>
    public float direction = -1f;
    [Required]
    public Transform? posA;
    [Required]
    public Transform? posB;

    // Running state: read from outside, set only here.
    public bool onhit { get; private set; }
    /// <summary>His health when the fight began: the full bar.</summary>
    public float maxHP { get; private set; }
    /// <summary>Mid-leap or mid-routine: he does not run.</summary>
    public bool onjump { get; private set; }
    /// <summary>The chase's seconds of running since the last leap.</summary>
    public float distance { get; private set; }
    public bool lose { get; private set; }
    public bool masukgate { get; private set; }
    public bool onrunning { get; private set; } = true;
    public bool onhitplayer { get; private set; }

    private AudioSource? hit_audio;
    private float maxBarSprite;
    private SceneObject? ParticleDead;
    private SceneObject? ParticleHit;
    private Body? body;
    private player? player;
    private AnimationController? animator;
    private Vector3 startPosition;
    private Transform? penjara;
    private float speed;
    private Transform? middlePos;

    // The style is the name's from the start, so the picture's throw can ask for it before the fight.
    // A restart before the fight sends him back to where he was made; the fight's start replaces that.
    protected override void OnCreate()
    {
        Style = StyleOf(Name);
        startPosition = Transform.Position;
    }

    protected override void OnFirstFrame()
    {
        body = GetComponent<Body>();
        player = Need.Hero(Need.Object(Scene, "Player"));
        animator = Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<AnimationController>() : null;
        // Sound and effects are optional: without them only the sound or the sparks are skipped.
        hit_audio = Scene.Find("sfx_hit")?.GetComponent<AudioSource>();
        ParticleDead = Scene.Find("Particle Enemy Dead");
        ParticleHit = Scene.Find("Particle Hit");
        maxBarSprite = HPBarSprite?.DrawSize.X ?? 0f;
        maxHP = HP;
        startPosition = Transform.Position;
        middlePos = Transform.Find("middle pos");

        if (Routine(Style) is { } routine) StartSequence(routine);

        penjara = Scene.Find("penjara pos")?.Transform;
    }

    protected override void OnFrame()
    {
        if (player is null) return;
        ChangeTo(NextState(player));
        switch (State)
        {
            case SingoState.Fighting: Fight(); break;
            case SingoState.Reeling: Reel(); break;
            case SingoState.RunningToGate or SingoState.InGate: RunToGate(); break;
        }

        // The cage anchor keeps to the boss's middle all fight long; the cage shows only at the end.
        if (penjara is not null && middlePos is not null)
        {
            var at = penjara.Position;
            penjara.Position = new Vector3(middlePos.Position.X, at.Y, at.Z);
        }
    }

    /// <summary>The state the hero's hand-over, the hit and the defeat call for.</summary>
    private SingoState NextState(player hero)
    {
        // Once beaten he never fights again, even when the gate exit frees the hero before he is hidden.
        if (!hero.onSingo) return lose ? SingoState.Waiting : onhit || hero.gameIsOver ? SingoState.Reeling : SingoState.Fighting;
        if (!lose || Scene.Name == FinalLevel) return SingoState.Waiting;
        return masukgate ? SingoState.InGate : SingoState.RunningToGate;
    }

    private void ChangeTo(SingoState next)
    {
        if (next == State) return;
        Leave(State);
        State = next;
        Enter(next);
    }

    private void Enter(SingoState state)
    {
        if (state != SingoState.InGate) return;
        masukgate = true;
        // The clip calls the gate exit once the boss is inside.
        animator?.Play(GateClip, 0f);
    }

    // No state leaves anything behind to undo yet; the slot is here for the next that does.
    private static void Leave(SingoState state) => _ = state;

    private void Fight()
    {
        switch (Style)
        {
            case SingoStyle.Chase: mechanics1(); break;
            case SingoStyle.Marks: mechanics2(0); break;
            case SingoStyle.MarksTwoBlades: mechanics2(1); break;
            case SingoStyle.MarksSixBlades: mechanics2(2); break;
        }
    }

    /// <summary>No steering; the knock-back dies down by itself.</summary>
    private void Reel()
    {
        if (body is not null && body.Velocity.X > -KnockBackEndSpeed && body.Velocity.X < KnockBackEndSpeed) onhit = false;
    }

    /// <summary>The beaten boss glides straight to its gate on real time, through anything.</summary>
    private void RunToGate()
    {
        var target = Need.Set(gate, nameof(gate)).Position;
        var at = Transform.Position;
        float step = GateRunSpeed * Time.UnscaledDeltaTime;
        var toGo = target - at;
        float left = toGo.Length();
        Transform.Position = left <= step || left == 0 ? target : at + toGo / left * step;

        float x = Transform.Position.X;
        if (x > target.X - GateReach && x < target.X + GateReach && !masukgate) ChangeTo(SingoState.InGate);
    }

    /// <summary>Style 1: chase the hero, leaping after every `jumpDistance` seconds of running.</summary>
    public void mechanics1()
    {
        if (player is null || body is null) return;
        direction = Transform.Position.X > player.Transform.Position.X ? -1f : 1f;
        if (!onjump)
        {
            distance += Time.DeltaTime;
            if (distance >= jumpDistance)
            {
                distance = 0;
                // The ground detector clears it on landing.
                onjump = true;
                jump();
                SetPose(SingoPose.Jump);
            }
            else
            {
                body.Velocity = new Vector2(defaultSpeed * direction, body.Velocity.Y);
                SetPose(SingoPose.Chase);
            }
        }
        Transform.LocalScale = new Vector3(-direction, 1, 0);
    }

    /// <summary>Styles 2 to 4: run between the marks; at each one turn and run the style's routine.</summary>
    public void mechanics2(int lemparkeris)
    {
        if (onhitplayer || body is null) return;
        float x = Transform.Position.X;
        if (x < Need.Set(posA, nameof(posA)).Position.X + MarkReach && direction == -1f) DirectionCalculate(1f, lemparkeris);
        else if (x > Need.Set(posB, nameof(posB)).Position.X - MarkReach && direction == 1f) DirectionCalculate(-1f, lemparkeris);
        else onrunning = true;

        // Standing for the routine: its jumps go straight up.
        if (onjump) return;
        // Full speed half a second after a stop.
        speed = MathF.Min(speed + Time.DeltaTime * 2 * defaultSpeed, defaultSpeed);
        body.Velocity = new Vector2(direction * speed, body.Velocity.Y);
        SetPose(SingoPose.Run);
        if (animator is not null) animator.Speed = speed * RunClipSpeedPerUnit;
    }

    /// <summary>The turn at a mark, only once the boss has left the last one.</summary>
    public void DirectionCalculate(float direction, int lemparkeris)
    {
        if (!onrunning) return;
        speed = 0;
        if (body is not null) body.Velocity = Vector2.Zero;
        Transform.LocalScale = new Vector3(-direction, Transform.LocalScale.Y, 0);
        onrunning = false;
        this.direction = direction;
        SetPose(SingoPose.Stand);
        StartSequence(lemparkeris switch
        {
            0 => JumpProcess(),
            1 => JumpProcessKerisHit(),
            _ => JumpProcessKerisHitLast(),
        });
    }

    /// <summary>The routine a style runs at each mark (and on its first frame); none for the chase.</summary>
    private IEnumerator<Wait?>? Routine(SingoStyle style) => style switch
    {
        SingoStyle.Marks => JumpProcess(),
        SingoStyle.MarksTwoBlades => JumpProcessKerisHit(),
        SingoStyle.MarksSixBlades => JumpProcessKerisHitLast(),
        _ => null,
    };

    public void jump()
    {
        if (body is not null) body.Velocity = new Vector2(body.Velocity.X, jumpScale);
    }

    private void Jump()
    {
        SetPose(SingoPose.Jump);
        jump();
    }

    // The throw clip launches the blade itself (generateKerisSingo). Played from its start, it
    // cuts a flinch under way, so the blade leaves on the beat whatever hits he takes.
    private void Throw()
    {
        SetPose(SingoPose.Throw);
        PlayIfDrawn(ThrowClip);
    }

    /// <summary>
    /// The feet found the ground: the chase's leap ends; the other styles stand again, unless a
    /// throw is under way (its clip stands him once the blade has left).
    /// </summary>
    public void Landed()
    {
        switch (Style)
        {
            case SingoStyle.Chase:
                onjump = false;
                break;
            case SingoStyle.Marks or SingoStyle.MarksTwoBlades or SingoStyle.MarksSixBlades:
                if (!Throwing) SetPose(SingoPose.Stand);
                break;
        }
    }

    /// <summary>The throw clip is playing: its blade may not have left the hand yet.</summary>
    private bool Throwing => animator is { CurrentStateName: ThrowClip, CurrentNormalizedTime: < 1f };

    private void RunClipAtNormalSpeed()
    {
        if (animator is not null) animator.Speed = 1f;
    }

    public IEnumerator<Wait?> JumpProcess()
    {
        onjump = true;
        yield return Wait.Seconds(Choreography.MarksFirstJump);
        Jump();
        yield return Wait.Seconds(Choreography.MarksSecondJump);
        Jump();
        yield return Wait.Seconds(Choreography.MarksEnd);
        onjump = false;
    }

    public IEnumerator<Wait?> JumpProcessKerisHit()
    {
        onjump = true;
        RunClipAtNormalSpeed();
        yield return Wait.Seconds(Choreography.TwoBladesJump);
        Jump();
        yield return Wait.Seconds(Choreography.TwoBladesFirstThrow);
        Throw();
        yield return Wait.Seconds(Choreography.TwoBladesSecondThrow);
        Throw();
        yield return Wait.Seconds(Choreography.TwoBladesLastJump);
        Jump();
        yield return Wait.Seconds(Choreography.TwoBladesEnd);
        onjump = false;
    }

    public IEnumerator<Wait?> JumpProcessKerisHitLast()
    {
        onjump = true;
        RunClipAtNormalSpeed();
        yield return Wait.Seconds(Choreography.SixBladesStart);
        for (int round = 0; round < Choreography.SixBladesRounds; round++)
        {
            Jump();
            // Thrown this soon after the jump, the first blade leaves in mid-air.
            yield return Wait.Seconds(Choreography.SixBladesFirstThrow);
            Throw();
            yield return Wait.Seconds(Choreography.SixBladesSecondThrow);
            Throw();
            yield return Wait.Seconds(Choreography.SixBladesThirdThrow);
            Throw();
            yield return Wait.Seconds(round < Choreography.SixBladesRounds - 1 ? Choreography.SixBladesNextRound : Choreography.SixBladesEnd);
        }
        onjump = false;
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.OtherObject.Name == "Player") StartSequence(stopHitWaiting());
    }

    /// <summary>Bumped into the hero: set back a step, styles 2 to 4 stand a moment; a routine under way goes on.</summary>
    public IEnumerator<Wait?> stopHitWaiting()
    {
        onhitplayer = true;
        SetPose(SingoPose.Stand);
        speed = 0;
        if (body is not null)
        {
            float away = player is not null && player.Transform.Position.X > Transform.Position.X ? -1f : 1f;
            body.Velocity = new Vector2(away * BumpRecoilSpeed, 0);
        }
        yield return Wait.Seconds(BumpPause);
        onhitplayer = false;
    }

    /// <summary>
    /// The feet came down on the hero instead of the ground: no resting on his head, the boss
    /// slides off on his own side, still in the air, and lands beside him. A chase leap ends
    /// when he reaches the ground, as every leap does.
    /// </summary>
    public void SlideOffHero(Collider heroPart)
    {
        if (body is null || lose) return;
        var at = Transform.Position;
        var hero = heroPart.Object.Transform.Position;
        // Feet above the middle of the part they touch: on him, not beside him.
        if (at.Y <= hero.Y + heroPart.Offset.Y) return;
        float side = at.X >= hero.X ? 1f : -1f;
        body.Velocity = new Vector2(side * MathF.Max(defaultSpeed, SlideOffSpeed), MathF.Max(body.Velocity.Y, SlideOffHop));
    }

    /// <summary>A weapon's hit: knock-back, damage, the bar, and below zero the end of the fight.</summary>
    public void hit(SceneObject objSenjata, float weaponPower)
    {
        if (objSenjata.Tag is "keris" or "tombak") hit_audio?.Play();
        onhit = true;
        HitResponse.KnockBack(body, Transform, player?.Transform, KnockBackSpeed);
        HP -= weaponPower;
        var effectAt = new Vector3(Transform.Position.X, Transform.Position.Y + particleY, 0);
        // Exactly 0 is still fighting with an empty bar; the next hit beats it.
        if (HP < 0)
        {
            HP = 0;
            HitResponse.PlayEffect(ParticleDead, effectAt);
            SetPose(SingoPose.Stand);
            PlayIfDrawn(SpinClip);
            player?.EnterBossScene();
            Scene.Find("barier left")?.SetActive(false);
            Scene.Find("barier right")?.SetActive(false);
            Scene.Find("Control")?.SetActive(false);
            // A routine or a bump pause would steer the beaten boss; only the defeat runs on.
            StopAllSequences();
            StartSequence(klonoLose());
        }
        else
        {
            HitResponse.PlayEffect(ParticleHit, effectAt);
            // A flinch would cut the throw before its blade leaves the hand.
            if (!Throwing) PlayIfDrawn(HitClip);
        }
        HitResponse.SetBarWidth(HPBarSprite, HitResponse.BarWidth(HP, maxHP, maxBarSprite));
    }

    /// <summary>The defeat: spun round and caged in the last level, elsewhere off to the gate.</summary>
    public IEnumerator<Wait?> klonoLose()
    {
        if (Scene.Name == FinalLevel)
        {
            if (body is not null)
            {
                body.FreezeRotation = false;
                body.AddAngularImpulse(DefeatSpin);
            }
            yield return Wait.Seconds(Choreography.FinalSpin);
            lose = true;
            yield return Wait.Seconds(Choreography.FinalCage);
            if (penjara is { ChildCount: > 0 }) penjara.GetChild(0).Object.SetActive(true);
            BarFrame?.SetActive(false);
            yield return Wait.Seconds(Choreography.FinalPrompt);
            ShowFirstChild(Scene.Find("kejar singo"));
            yield break;
        }

        yield return Wait.Seconds(Choreography.BeforeGateRun);
        BarFrame?.SetActive(false);
        SetPose(SingoPose.Chase);
        if (animator is not null) animator.Speed = GateRunClipSpeed;
        if (body is not null)
        {
            body.GravityScale = 0;
            // It glides by its position from now on; a knock-back left over would drift it.
            body.Velocity = Vector2.Zero;
        }
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        var blade = Scene.FindWithTag("senjata keris singo")?.GetComponent<PolygonCollider>();
        if (blade is not null) blade.Enabled = false;
        var tail = Scene.Find("ekor merak")?.GetComponent<PolygonCollider>();
        if (tail is not null) tail.Enabled = true;
        lose = true;
        // Facing right, towards the gate.
        Transform.LocalScale = new Vector3(-1, 1, 0);
    }

    /// <summary>A checkpoint restart sends the boss back; its health and routines stay as they are.</summary>
    public void reset_position() => Transform.Position = startPosition;

    /// <summary>Maps a value from one range onto another, in double precision.</summary>
    public float ConvertRange(float originalStart, float originalEnd, float newStart, float newEnd, float value) =>
        HitResponse.ConvertRange(originalStart, originalEnd, newStart, newEnd, value);

    private SceneObject? BarFrame => HPBarSprite?.Object.Parent;

    /// <summary>Sets the picture by its pose (the other components of the boss do it through here too).</summary>
    public void SetPose(SingoPose pose) => animator?.SetInteger(PoseParameter, (int)pose);

    /// <summary>The flinch and the dizzy spin are the picture's own; a picture without them carries on.</summary>
    private void PlayIfDrawn(string clip)
    {
        if (animator?.Controller?.FindState(clip) is not null) animator.Play(clip, 0f);
    }

    private static void ShowFirstChild(SceneObject? obj)
    {
        if (obj is { Transform.ChildCount: > 0 }) obj.Transform.GetChild(0).Object.SetActive(true);
    }
}
