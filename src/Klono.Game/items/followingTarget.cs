using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A coin icon that flies to `target` while `playOnAwake` is on, grants `coinAddTotal` coins on
/// arrival, goes back to where it was created and hides the panel two levels above it.
/// </summary>
public class followingTarget : Behaviour
{
    /// <summary>Within this distance in x of the target the coin has arrived; y is not looked at.</summary>
    public const float ArrivalReach = 1f;

    public AudioSource? onPosCoin_audio;
    public bool playOnAwake;
    [Required]
    public Transform? target;
    public float speed;
    public int coinAddTotal;

    private Vector2 first_pos;

    protected override void OnCreate() =>
        first_pos = new Vector2(Transform.Position.X, Transform.Position.Y);

    protected override void OnFrame()
    {
        if (!playOnAwake) return;
        var p = Transform.Position;
        var q = Need.Set(target, nameof(target)).Position;
        // Each frame covers this share of what is left, so the coin never overshoots.
        float t = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        float x = p.X + (q.X - p.X) * t;
        Transform.Position = new Vector3(x, p.Y + (q.Y - p.Y) * t, 0);

        if (x < q.X - ArrivalReach || x > q.X + ArrivalReach) return;
        onPosCoin_audio?.Play();
        switch_play();
        Transform.Position = new Vector3(first_pos.X, first_pos.Y, 0);
        GetComponent<addCoin>()?.add(coinAddTotal);
        Object.Parent?.Parent?.SetActive(false);
    }

    /// <summary>Starts or stops the flight.</summary>
    public void switch_play() => playOnAwake = !playOnAwake;
}
