using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A ridable platform ("Ground Mov" under "Ground Move") that shuttles between `posA` and `posB`,
/// pausing `waitingMove` game seconds at each end.
/// </summary>
[Finds("Player")]
[NeedsComponent(typeof(Body))]
public class MovingGround : Behaviour
{
    /// <summary>How close (in x and y) to an end point counts as arrived.</summary>
    public const float ArrivalDistance = 0.1f;

    public float waitingMove;
    [Required]
    public Transform? posA;
    [Required]
    public Transform? posB;
    public float speed;

    /// <summary>The platform's body, which the hero's feet ride.</summary>
    public Body? rb { get; private set; }
    /// <summary>Where it stood when made, and goes back to on a restart.</summary>
    public Vector3 startPos { get; private set; }
    /// <summary>The way it travels, a unit vector.</summary>
    public Vector3 moveDirection { get; private set; }
    /// <summary>Pausing at an end.</summary>
    public bool onStop { get; private set; }

    private Vector3 targetPos;
    private player? Player;
    private bool onTrans;
    private bool onstartstop;

    protected override void OnCreate()
    {
        startPos = Transform.LocalPosition;
        Player = Scene.Find("Player")?.GetComponent<player>();
        rb = GetComponent<Body>();
    }

    protected override void OnFirstFrame()
    {
        targetPos = Need.Set(posB, nameof(posB)).Position;
        StartSequence(DirectionCalculate());
    }

    public IEnumerator<Wait?> DirectionCalculate()
    {
        if (onTrans) yield break;
        onStop = true;
        onTrans = true;
        var toTarget = targetPos - Here;
        moveDirection = toTarget == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toTarget);
        yield return Wait.Seconds(waitingMove);
        onStop = false;
    }

    protected override void OnFrame()
    {
        if (onStop || posA is null || posB is null) return;
        Transform next;
        if (Near(posA)) next = posB;
        else if (Near(posB)) next = posA;
        else
        {
            onTrans = false;
            return;
        }
        targetPos = next.Position;
        StartSequence(DirectionCalculate());
    }

    // Where the platform is for the physics; what frames draw lags it by part of a step.
    private Vector3 Here => rb is { } body ? new Vector3(body.Position, Transform.Position.Z) : Transform.Position;

    private bool Near(Transform end)
    {
        var at = Here;
        var d = new Vector2(at.X - end.Position.X, at.Y - end.Position.Y);
        return d.Length() < ArrivalDistance;
    }

    protected override void OnPhysicsStep()
    {
        if (rb is null) return;
        var hero = Player;
        // GroundRb keeps the platform last touched, so the sensor's link must be live too: a platform
        // the hero left long ago must not press him down (and kill his jump) when it starts or stops.
        bool heroStandsOnMe = hero is not null && !hero.Object.IsDestroyed && hero.isground && hero.isOnMovingGround
            && hero.GroundRb == rb;
        if (onStop)
        {
            rb.Velocity = Vector2.Zero;
            if (heroStandsOnMe && onstartstop)
            {
                onstartstop = false;
                PressHeroDown(hero!);
            }
        }
        else
        {
            rb.Velocity = new Vector2(moveDirection.X * speed, moveDirection.Y * speed);
            if (heroStandsOnMe && !onstartstop)
            {
                onstartstop = true;
                PressHeroDown(hero!);
            }
        }
    }

    private static void PressHeroDown(player hero)
    {
        if (hero.GetComponent<Body>() is { } body) body.GravityScale = player.RideGravity;
    }

    public void reset()
    {
        Transform.LocalPosition = startPos;
        onStop = false;
        onTrans = false;
    }
}
