using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Scenery that drifts sideways and comes back in from the other side (clouds, a flock of birds),
/// bobbing on a sine as it goes; with `frames` it also flaps through pictures.
/// </summary>
public class drift : Behaviour
{
    /// <summary>Units per second; negative drifts left.</summary>
    public float speed = 0.3f;
    /// <summary>How far either side of its start it travels before it wraps.</summary>
    public float range = 14f;
    public float bob;
    public float bobPeriod = 3f;
    public List<Sprite> frames = new();
    public float frameRate = 6f;

    private Vector3 start;
    private float travelled;
    private float clock;
    private SpriteRenderer? picture;

    protected override void OnFirstFrame()
    {
        start = Transform.LocalPosition;
        picture = GetComponent<SpriteRenderer>();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        clock += dt;
        travelled += speed * dt;
        if (range > 0)
        {
            if (travelled > range) travelled -= 2 * range;
            else if (travelled < -range) travelled += 2 * range;
        }
        float lift = bobPeriod > 0.01f ? bob * MathF.Sin(clock / bobPeriod * MathF.Tau) : 0f;
        Transform.LocalPosition = start + new Vector3(travelled, lift, 0);
        if (picture is not null && frames.Count > 0 && frameRate > 0 && frames[(int)(clock * frameRate) % frames.Count] is { } sprite)
            picture.Sprite = sprite;
    }
}
