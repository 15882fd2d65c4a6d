using System.Numerics;

namespace Klono.Platform;

/// <summary>One particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Degrees about z.</summary>
    public float Rotation;
    public float Spin;
    /// <summary>Now, after this frame's step: world size and colour.</summary>
    public float Size;
    public Color Color;
    /// <summary>World y of the ground this particle can't fall through.</summary>
    public float Floor;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Sparks, dust and leaves: particles emitted at the object's position that fly, fall and fade.
/// It runs on game time and its own seeded random numbers, so a run is the same every time and
/// headless runs see the same particles as the window.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private readonly List<Particle> particles = new();
    private Random random = new(1);
    private float cycleTime;
    private float emitDebt;
    private bool emitting;

    /// <summary>The picture of each particle; null draws a soft round dot.</summary>
    public Sprite? Sprite { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Starts a new cycle when <see cref="Duration"/> ends; otherwise emission stops then.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 200;
    /// <summary>No effect holds more than this, whatever <see cref="MaxParticles"/> says.</summary>
    public const int MaxBudget = 10_000;
    /// <summary>Seconds a particle lives; each one varies by up to <see cref="LifetimeVariation"/> of it.</summary>
    public float Lifetime { get; set; } = 1.5f;
    public float LifetimeVariation { get; set; } = 0.2f;
    /// <summary>Start speed in world units per second, varied by up to <see cref="SpeedVariation"/> of it.</summary>
    public float Speed { get; set; } = 2f;
    public float SpeedVariation { get; set; } = 0.3f;
    /// <summary>Degrees, 0 = right, 90 = up; turned with the object's z rotation.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Degrees either side of <see cref="Direction"/>.</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Particles start anywhere in this box (world units) around the object's position.</summary>
    public Vector2 EmitterSize { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Degrees per second each particle turns, either way, at most.</summary>
    public float SpinRange { get; set; }
    public string SortingLayer { get; set; } = "Effects";
    public int OrderInLayer { get; set; }
    /// <summary>
    /// World y of the ground under the effect: a particle that reaches it stops there and fades
    /// out within <see cref="LandedLife"/> rather than sinking into the soil. Taken by each
    /// particle as it is emitted, so one effect can burst over several grounds.
    /// </summary>
    public float FloorY { get; set; } = float.NegativeInfinity;
    /// <summary>When above 0: the ground lies this far below the emission point, whatever <see cref="FloorY"/> says.</summary>
    public float FloorBelow { get; set; }
    /// <summary>Seconds a particle lasts at most once it has come down on the ground.</summary>
    public float LandedLife { get; set; } = 0.18f;
    /// <summary>Seed of the effect's random numbers; the same seed gives the same particles.</summary>
    public int Seed { get; set; } = 1;

    public IReadOnlyList<Particle> Particles => particles;
    public bool IsEmitting => emitting;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || particles.Count > 0;

    /// <summary>Playing: still emitting, or with particles still alive.</summary>
    public bool IsPlaying => IsAlive;

    /// <summary>Starts emitting from the top of a cycle (its burst included).</summary>
    public void Play()
    {
        random = new Random(Seed);
        emitting = true;
        cycleTime = 0;
        emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles in flight vanish too.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits particles at once, up to <see cref="MaxParticles"/>.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        float turn = Transform.EulerAngles.Z;
        float floor = FloorBelow > 0 ? origin.Y - FloorBelow : FloorY;
        for (int i = 0; i < count && particles.Count < Math.Clamp(MaxParticles, 0, MaxBudget); i++)
        {
            float angle = (Direction + turn + Spread * (Next() * 2 - 1)) * MathF.PI / 180f;
            float speed = Speed * (1 + SpeedVariation * (Next() * 2 - 1));
            var offset = new Vector2(EmitterSize.X * (Next() - 0.5f), EmitterSize.Y * (Next() - 0.5f));
            var p = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + offset,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Math.Max(0.01f, Lifetime * (1 + LifetimeVariation * (Next() * 2 - 1))),
                Rotation = Next() * 360f,
                Spin = SpinRange * (Next() * 2 - 1),
                Size = StartSize,
                Color = StartColor,
                Floor = floor,
            };
            // Never born under the ground: an emitter box reaching below it starts its particles on it.
            p.Position.Y = MathF.Max(p.Position.Y, floor + StartSize * 0.5f);
            particles.Add(p);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>Advances the effect by some game seconds: emission, motion, ageing.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        AgeParticles(dt);
        if (!emitting) return;

        cycleTime += dt;
        emitDebt += dt * Math.Max(0, EmissionRate);
        int due = (int)emitDebt;
        emitDebt -= due;
        if (due > 0) Emit(due);

        if (cycleTime >= Duration)
        {
            if (Looping && Duration > 0)
            {
                cycleTime %= Duration;
                if (Burst > 0) Emit(Burst);
            }
            else emitting = false;
        }
    }

    private void AgeParticles(float dt)
    {
        float keep = Math.Clamp(1f - Drag * dt, 0f, 1f);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float t = p.Life01;
            p.Size = StartSize + (EndSize - StartSize) * t;
            float rest = p.Floor + p.Size * 0.5f;
            if (p.Position.Y < rest)
            {
                // Down on the ground: it lies still there a moment and goes.
                p.Position.Y = rest;
                if (p.Velocity.Y < 0) p.Velocity = new Vector2(p.Velocity.X * 0.3f, 0f);
                p.Spin = 0;
                p.Age = MathF.Max(p.Age, p.Lifetime - LandedLife);
                t = p.Life01;
            }
            p.Color = Color.Lerp(StartColor, EndColor, t);
            particles[i] = p;
        }
    }

    private float Next() => (float)random.NextDouble();
}
