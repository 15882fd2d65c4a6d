using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The hero, Klono, on the scene object "Player": input, running, jumping and riding platforms
/// here; attacks and health in player.Combat.cs; water, gate and checkpoints in player.LevelEvents.cs.
/// </summary>
[Finds("Ground Move")]
[Finds("Particle Hit", Optional = true)]
[Finds("particles", Optional = true)]
[Finds("barier trigger", Scenes = "misi 4.*")]
[Finds("kejar singo", Optional = true)]
[FindsTag("singo", Scenes = "misi 4.*")]
[NeedsComponent(typeof(Body))]
public partial class player : Behaviour
{
    public const float FallOutDepth = -150f;
    public const float RunGravity = 3f;
    public const float RideGravity = 60f;

    /// <summary>The run's value under which <see cref="checkpoint"/> is kept.</summary>
    public const string CheckpointKey = "hero checkpoint";

    /// <summary>Where the hero restarts; kept for the run across scene loads, shared by every hero of it.</summary>
    public Vector3 checkpoint => Object.Scene is { } scene ? scene.Engine.Session.Get(CheckpointKey, Vector3.Zero) : Vector3.Zero;

    private void KeepCheckpoint(Vector3 at) => Engine.Session.Set(CheckpointKey, at);

    // What the prefab and the level set. The spears and the keris are also his stock while he
    // plays: the shop, the rewards and the weapons change them.
    public float tombakTotal;
    public float kerisHP;
    public float speed;
    public float jumpscale;
    [Required]
    public SceneObject? gameoverObj;
    [Required]
    public SceneObject? completeObj;
    [Required]
    public SceneObject? completeWarning;
    public SceneObject? kerisWarning;
    public SceneObject? tombakWarning;
    public SceneObject? pecutWarning;
    [Required]
    public TextWidget? gameProgress_Text;
    public AudioSource? jump_audio;
    public AudioSource? walk_audio;
    public AudioSource? drop_audio;
    public AudioSource? splashWater_audio;
    public AudioSource? bubbleWater_audio;
    public AudioSource? hitKeris_audio;
    public AudioSource? hitTombak_audio;
    public AudioSource? hitPecut_audio;
    public AudioSource? hitEnemy_audio;
    public Sprite? flagCheckpoint;
    public float macanPower;
    public float merakPower;
    public float ularPower;
    public float singoPower;
    [Required(Scenes = "misi 1.*, misi 2.*, misi 3.*, misi 4.*")]
    public ImageWidget? HPKlonoBar;
    public Color fullColor = Color.FromHex("#4E7A3A");
    public Color middleColor = Color.FromHex("#D9A33B");
    public Color emptyColor = Color.FromHex("#A8232B");

    /// <summary>Health, 0 to 1. Readable by probes and displays; only the hero changes it.</summary>
    public float HPKlono { get; private set; } = 1f;

    private Body? body;
    private AnimationController? animator;
    private SceneObject? particleHit;
    private Transform? charParent;
    private Transform? playerTracking;
    private Transform? groundMove;
    private Vector2 direction;
    private Transform? bariertrigger;
    private bool water;

    /// <summary>The keris at its best: what it was when the level began.</summary>
    public float kerisHPMax { get; private set; }

    /// <summary>His feet are on ground or a box (the ground sensor says).</summary>
    public bool isground { get; private set; }

    /// <summary>His front touches a wall (the wall sensor says).</summary>
    public bool iswall { get; private set; }

    /// <summary>His feet are on a moving platform, whose body is <see cref="GroundRb"/>.</summary>
    public bool isOnMovingGround { get; private set; }

    /// <summary>The body of the platform he last stood on; kept after he leaves it.</summary>
    public Body? GroundRb { get; private set; }

    /// <summary>He is running because a key or a button says so, from the run until the stop.</summary>
    public bool onwalkControl { get; private set; }

    /// <summary>What he is doing; changed only by <see cref="ChangeTo"/>.</summary>
    public HeroState State { get; private set; }

    /// <summary>An attack is in progress: a view of <see cref="HeroState.Attacking"/>.</summary>
    public bool hitting => State == HeroState.Attacking;

    private bool KnockedBack => State == HeroState.KnockedBack;

    /// <summary>Leaves the old state and enters the new one; a change to the same state does nothing.</summary>
    private void ChangeTo(HeroState next)
    {
        if (next == State) return;
        Leave(State);
        State = next;
        Enter(next);
    }

    private void Enter(HeroState state)
    {
        // A knock-back's push depends on the attacker, so the hit sets it (TakeHit).
        if (state != HeroState.Attacking) return;
        walk_audio?.Stop();
        if (isground) stop();
    }

    private void Leave(HeroState state)
    {
        // The spark of the hit goes back to its holder once the knock-back is over.
        if (state != HeroState.KnockedBack) return;
        var particles = Scene.Find("particles");
        if (particleHit is not null && particles is not null) particleHit.Transform.SetParent(particles.Transform);
    }

    /// <summary>The state's own step of the frame, after his picture has been chosen.</summary>
    private void UpdateState()
    {
        switch (State)
        {
            case HeroState.KnockedBack: UpdateKnockedBack(); break;
        }
    }

    protected override void OnFirstFrame()
    {
        body = GetComponent<Body>();
        charParent = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        animator = charParent?.Object.GetComponent<AnimationController>();
        direction = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        playerTracking = Transform.Find("playerTracking");
        kerisHPMax = kerisHP;
        particleHit = Scene.Find("Particle Hit");
        // Every level has "Ground Move"; without it the rest of the set-up is skipped.
        groundMove = Need.Object(Scene, "Ground Move").Transform;
        KeepCheckpoint(Transform.Position);
        bariertrigger = Scene.Find("barier trigger")?.Transform;
        turnDust = charParent?.Find(TurnDustName)?.Object.GetComponent<ParticleEffect>();
        facingSeen = Transform.LocalScale.X;
    }

    /// <summary>The child of the character graphic whose dust his feet throw when he turns at a run.</summary>
    public const string TurnDustName = "turn dust";
    /// <summary>A turn throws dust only from at least this share of his running speed.</summary>
    public const float TurnDustSpeedShare = 0.5f;

    private ParticleEffect? turnDust;
    /// <summary>His facing and horizontal speed when the turn was last looked for.</summary>
    private float facingSeen, speedSeen;

    /// <summary>
    /// Turned round on the ground while running the other way: his feet skid and throw dust the
    /// way he was going. Only a look; the turn itself is the run's. It is looked for once a frame
    /// against the last look, so a turn from the on-screen buttons, whose frame may come after
    /// his, shows a frame later, and two held keys that turn him twice a frame throw nothing.
    /// </summary>
    private void KickTurnDust()
    {
        float facing = Transform.LocalScale.X, wasFacing = facingSeen, vx = speedSeen;
        facingSeen = facing;
        speedSeen = body?.Velocity.X ?? 0f;
        if (turnDust is null || !isground || MathF.Sign(facing) == MathF.Sign(wasFacing)) return;
        // The level's own scale may have him drawn facing left at rest.
        int wasGoing = MathF.Sign(wasFacing) * MathF.Sign(direction.X);
        if (MathF.Sign(vx) != wasGoing || MathF.Abs(vx) < speed * TurnDustSpeedShare) return;
        turnDust.Direction = vx > 0 ? 35f : 145f;
        turnDust.Play();
    }

    protected override void OnFrame()
    {
        ReadKeyboard();
        KickTurnDust();
        updateOnMoveGround();
        fallPlayer();
        updateAnimation();
        UpdateState();
        updateHPKlono();
    }

    private void ReadKeyboard()
    {
        if (Input.IsHeld(Key.Right)) runright();
        if (Input.IsHeld(Key.Left)) runleft();
        // Letting go of one key while the other is still held stops him for this frame only; the
        // held key runs him again on the next.
        if (Input.WasReleased(Key.Right) || Input.WasReleased(Key.Left)) stop();
        if (Input.WasPressed(Key.Up) || Input.WasPressed(Key.Space)) jump();
        if (Input.WasPressed(Key.A)) hitKeris();
        if (Input.WasPressed(Key.S)) hitTombak();
        if (Input.WasPressed(Key.D)) hitPecut();
    }

    /// <summary>
    /// The holds: the level's phase past playing, or a scene of the boss. They overlap his states (a
    /// hit still knocks a beaten hero back), so his guards read them when an input arrives.
    /// </summary>
    private bool Held => Phase != LevelPhase.Playing || onSingo;

    private bool MovementBlocked => State != HeroState.Free || Held;

    public void runright() => Run(+1);

    public void runleft() => Run(-1);

    /// <summary>
    /// When blocked, the velocity stays untouched, so a knock-back plays out. A platform's speed is
    /// added: at speed 5 on one moving at 2, he gets 7 to the right and -3 to the left. With iswall
    /// set he still turns and counts as walking, but gets no new speed.
    /// </summary>
    private void Run(int side)
    {
        if (MovementBlocked) return;
        onwalkControl = true;

        float d = direction.X;
        Transform.LocalScale = new Vector3(side * d, d, 0);

        if (!iswall && body is not null)
        {
            body.GravityScale = RunGravity;
            float v = side * speed;
            if (isOnMovingGround && GroundRb is not null) v += GroundRb.Velocity.X;
            body.Velocity = new Vector2(v, body.Velocity.Y);
        }

        // The chase prompt of the boss levels goes away once the hero runs.
        var chasePrompt = Scene.Find("kejar singo");
        if (chasePrompt is { Transform.ChildCount: > 0 }) chasePrompt.Transform.GetChild(0).Object.SetActive(false);
    }

    public void stop()
    {
        if (KnockedBack) return;
        onwalkControl = false;
        if (body is not null) body.Velocity = new Vector2(0, body.Velocity.Y);
        walk_audio?.Stop();
    }

    public void jump()
    {
        if (body is not null) body.GravityScale = RunGravity;
        if (MovementBlocked || !isground || body is null) return;
        body.Velocity = new Vector2(body.Velocity.X, jumpscale);
        // A jump while the game is paused leaves the platform link and the sound alone.
        if (Time.TimeScale == 1f)
        {
            // With the link left on, updateOnMoveGround would overwrite the horizontal speed of a
            // hero who is not running and put RideGravity on him in mid-jump.
            isOnMovingGround = false;
            body.GravityScale = RunGravity;
            jump_audio?.Play();
        }
    }

    /// <summary>The ground sensor's news: feet on ground, or off it.</summary>
    internal void SenseGround(bool standing) => isground = standing;

    /// <summary>The wall sensor's news: a wall in front, or none.</summary>
    internal void SenseWall(bool touching) => iswall = touching;

    /// <summary>His feet have reached a moving platform; running and jumping carry its speed.</summary>
    internal void BoardPlatform(Body? platform)
    {
        isOnMovingGround = true;
        GroundRb = platform;
    }

    /// <summary>His feet have left a moving platform; its body stays as the last one ridden.</summary>
    internal void LeavePlatform() => isOnMovingGround = false;

    public void updateOnMoveGround()
    {
        // While he runs, Run adds the platform's speed itself; setting it here would wipe out his
        // own.
        if (!isOnMovingGround || onwalkControl || body is null || GroundRb is null) return;
        body.Velocity = new Vector2(GroundRb.Velocity.X, body.Velocity.Y);
        // Heavy gravity keeps him pressed onto a platform that moves under him.
        body.GravityScale = RideGravity;
    }

    /// <summary>
    /// Acts below -150, not at it. Repeated each frame, it also cancels any speed Run set earlier
    /// in the frame; CheckPointSet gives the gravity back.
    /// </summary>
    public void fallPlayer()
    {
        if (Transform.LocalPosition.Y >= FallOutDepth || body is null) return;
        // Fallen out of the level: he hangs still down there.
        body.GravityScale = 0;
        body.Velocity = Vector2.Zero;
    }

    /// <summary>The animator's parameter that picks the picture (<see cref="HeroPose"/>).</summary>
    public const string PoseParameter = "state";
    /// <summary>The animator's parameter that lays a hit's picture over the pose (<see cref="HeroHurt"/>).</summary>
    public const string HurtParameter = "hurt";
    /// <summary>Vertical speeds within ± this count as on the level, not rising or falling.</summary>
    public const float AirborneSpeed = 0.01f;

    /// <summary>What his body did in the last frame.</summary>
    public HeroMotion Motion { get; private set; }

    /// <summary>Picks this frame's motion and plays it out; an attack keeps its own picture.</summary>
    public void updateAnimation()
    {
        if (body is null) return;
        var v = body.Velocity;
        Motion = KnockedBack ? HeroMotion.KnockedBack
            : v.Y > AirborneSpeed && !isground ? HeroMotion.Rising
            : v.Y < -AirborneSpeed && !isground ? HeroMotion.Falling
            : onwalkControl ? HeroMotion.Walking
            : HeroMotion.Standing;

        SetHurt(gameIsOver ? HeroHurt.Beaten : KnockedBack ? HeroHurt.KnockedBack : HeroHurt.None);
        switch (Motion)
        {
            case HeroMotion.KnockedBack:
                SetPose(HeroPose.Idle);
                walk_audio?.Stop();
                break;
            case HeroMotion.Rising or HeroMotion.Falling:
                if (!hitting) SetPose(Motion == HeroMotion.Rising ? HeroPose.Jump : HeroPose.Fall);
                walk_audio?.Stop();
                break;
            // On the ground an attack keeps its picture and leaves the steps' sound alone.
            case HeroMotion.Walking when !hitting:
                SetPose(HeroPose.Walk);
                if (walk_audio is { IsPlaying: false } && isground && Time.TimeScale == 1f) walk_audio.Play();
                break;
            case HeroMotion.Standing when !hitting:
                SetPose(HeroPose.Idle);
                walk_audio?.Stop();
                break;
        }
    }

    private void SetPose(HeroPose pose) => animator?.SetInteger(PoseParameter, (int)pose);

    /// <summary>A controller drawn without hurt pictures simply goes without them.</summary>
    private void SetHurt(HeroHurt hurt)
    {
        if (animator?.Controller?.FindParameter(HurtParameter) is not null) animator.SetInteger(HurtParameter, (int)hurt);
    }
}
