using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>Where the particles of a burst head.</summary>
public enum ParticleSpread
{
    /// <summary>Any direction.</summary>
    Sphere,
    /// <summary>Within <see cref="ParticleEffect.ConeAngle"/> degrees of the effect's up axis.</summary>
    Cone,
}

/// <summary>One live particle as the renderer reads it: a camera-facing square of side <see cref="Size"/> at <see cref="Position"/> (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// Bursts of coloured billboards, simulated on the CPU: each burst throws <see cref="Count"/> particles from the
/// effect's position, they fly at a random speed within the range, fall with <see cref="Gravity"/>, and blend size
/// and colour from start to end over their life. A one-shot effect bursts once per <see cref="Play"/>; a looping
/// one bursts every <see cref="BurstInterval"/> seconds until <see cref="Stop"/>. Particles live in world space
/// (they stay where they were thrown when the effect moves) unless <see cref="WorldSpace"/> is off.
/// Random draws come from the effect's own generator, seeded from the world seed, so visuals never change the game's draws.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private Particle[] particles = Array.Empty<Particle>();
    private Vector3[] localOffsets = Array.Empty<Vector3>();
    private int live;
    private int pendingBursts;
    private bool emitting;
    private float burstClock;
    private GameRandom? random;
    internal int RegistrySlot = -1;

    // ---- settings ----

    /// <summary>Particles per burst.</summary>
    public int Count { get; set; } = 12;
    /// <summary>Seconds each particle lives (a random value between the two).</summary>
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 0.5f;
    public float Lifetime { set { LifetimeMin = value; LifetimeMax = value; } }
    /// <summary>Start speed in units per second (a random value between the two).</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public ParticleSpread Spread { get; set; } = ParticleSpread.Sphere;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 30f;
    /// <summary>Particles start this far from the centre at most, in the direction they fly.</summary>
    public float Radius { get; set; }
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Velocity lost per second as a fraction (0: none).</summary>
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public bool Loop { get; set; }
    /// <summary>Seconds between bursts of a looping effect.</summary>
    public float BurstInterval { get; set; } = 0.25f;
    /// <summary>Off: particles move with the effect's position (not its rotation) after they leave.</summary>
    public bool WorldSpace { get; set; } = true;
    /// <summary>Starts by itself when first enabled.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>For the renderer: add light (sparks, glows) instead of covering what is behind.</summary>
    public bool Additive { get; set; }

    // ---- state ----

    /// <summary>True from <see cref="Play"/> until the effect is done: a loop until stopped, a one-shot until its last particle dies.</summary>
    public bool IsPlaying => emitting || pendingBursts > 0 || live > 0;

    /// <summary>True while the effect still throws bursts (a running loop, or a burst waiting for the next frame).</summary>
    public bool IsEmitting => emitting || pendingBursts > 0;

    /// <summary>True while particles are on screen (the effect may have stopped emitting).</summary>
    public bool HasLiveParticles => live > 0;

    public int LiveCount => live;

    /// <summary>The live particles, valid until the next frame; positions are in world space.</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(particles, 0, live);

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int CopyParticles(Span<Particle> buffer)
    {
        int n = Math.Min(buffer.Length, live);
        new ReadOnlySpan<Particle>(particles, 0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>
    /// Starts the effect: a one-shot throws a new burst (earlier particles live on); a loop starts bursting unless
    /// it already is. The burst leaves on this frame's after-frame step. Ignored while the effect is inactive.
    /// </summary>
    public void Play()
    {
        // A hidden effect (a pooled unit's) must not burst later when it is shown again.
        if (!IsActiveAndEnabled) return;
        if (Loop)
        {
            if (emitting) return;
            emitting = true;
            burstClock = 0f;
            pendingBursts = 1;
        }
        else pendingBursts++;
        EnsureCapacity();
    }

    /// <summary>
    /// Makes the particle buffers and the effect's own generator now, active or not, so that its first burst (a
    /// pooled unit's first hit in a battle) allocates nothing. Call it again after raising <see cref="Count"/>.
    /// </summary>
    public void Prepare()
    {
        EnsureCapacity();
        random ??= MakeRandom();
    }

    /// <summary>
    /// Makes the particle buffers now, and nothing else (unlike <see cref="Prepare"/>, the effect's generator is left
    /// for its first use: effects number their generators in the order they first need one).
    /// </summary>
    public void ReserveBuffers() => EnsureCapacity();

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, otherwise they finish their lives.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        pendingBursts = 0;
        if (clear) live = 0;
    }

    internal override void EngineActivate()
    {
        World.Service<EffectRegistry>().Add(this);
    }

    internal override void EngineDeactivate()
    {
        World.Service<EffectRegistry>().Remove(this);
        // A hidden effect shows nothing when it comes back.
        Stop(clear: true);
    }

    protected internal override void Enabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void AfterFrame() => Simulate(World.Time.Delta);

    /// <summary>Moves particles on by <paramref name="dt"/> seconds, then throws due bursts (the frame hook calls it).</summary>
    internal void Simulate(float dt)
    {
        if (dt > 0f && live > 0) Step(dt);
        else if (!WorldSpace && live > 0) FollowOwner();

        if (emitting && Loop)
        {
            burstClock += dt;
            float interval = BurstInterval > 0.01f ? BurstInterval : 0.01f;
            while (burstClock >= interval) { burstClock -= interval; pendingBursts++; }
        }
        if (pendingBursts > 0)
        {
            // More than a couple of bursts in one frame would only stack on one spot.
            int bursts = Math.Min(pendingBursts, 4);
            pendingBursts = 0;
            EnsureCapacity();
            for (int b = 0; b < bursts; b++) Burst();
        }
    }

    private void Step(float dt)
    {
        float dragKeep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        Vector3 gravity = Gravity;
        Vector3 origin = WorldSpace ? default : Transform.Position;
        int i = 0;
        while (i < live)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; order does not matter for billboards.
                int last = --live;
                particles[i] = particles[last];
                localOffsets[i] = localOffsets[last];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * dragKeep;
            if (WorldSpace) p.Position += p.Velocity * dt;
            else
            {
                localOffsets[i] += p.Velocity * dt;
                p.Position = origin + localOffsets[i];
            }
            float u = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * u;
            p.Color = Color.Lerp(StartColor, EndColor, u);
            i++;
        }
    }

    private void FollowOwner()
    {
        Vector3 origin = Transform.Position;
        for (int i = 0; i < live; i++) particles[i].Position = origin + localOffsets[i];
    }

    private void Burst()
    {
        var rng = random ??= MakeRandom();
        Vector3 origin = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        int count = Math.Max(0, Count);
        float lifeMin = MathF.Max(0.01f, MathF.Min(LifetimeMin, LifetimeMax));
        float lifeMax = MathF.Max(lifeMin, LifetimeMax);
        float speedMin = MathF.Min(SpeedMin, SpeedMax), speedMax = MathF.Max(SpeedMin, SpeedMax);
        for (int k = 0; k < count; k++)
        {
            if (live == particles.Length) return;
            Vector3 dir = Spread == ParticleSpread.Cone ? ConeDirection(rng, rotation) : SphereDirection(rng);
            float speed = rng.Range(speedMin, speedMax);
            Vector3 offset = dir * (Radius > 0f ? Radius * rng.Value : 0f);
            ref var p = ref particles[live];
            p.Position = origin + offset;
            p.Velocity = dir * speed;
            p.Age = 0f;
            p.Lifetime = rng.Range(lifeMin, lifeMax);
            p.Size = StartSize;
            p.Color = StartColor;
            localOffsets[live] = offset;
            live++;
        }
    }

    private static Vector3 SphereDirection(GameRandom rng)
    {
        // Uniform on the sphere: uniform height and uniform angle around it.
        float z = rng.Range(-1f, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 ConeDirection(GameRandom rng, Quaternion rotation)
    {
        float half = Math.Clamp(ConeAngle, 0f, 180f) * MathEx.Deg2Rad;
        float cosMin = MathF.Cos(half);
        float y = rng.Range(cosMin, 1f);
        float a = rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return Vector3.Transform(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)), rotation);
    }

    private GameRandom MakeRandom()
    {
        int n = World.Service<EffectRegistry>().NextEffectNumber();
        return new GameRandom(unchecked(World.Options.Seed * 486187739 + n * 16777619));
    }

    /// <summary>Room for every particle that can be alive at once; grows only when the settings ask for more.</summary>
    private void EnsureCapacity()
    {
        int count = Math.Max(0, Count);
        float lifeMax = MathF.Max(0.01f, MathF.Max(LifetimeMin, LifetimeMax));
        int bursts = Loop ? (int)MathF.Ceiling(lifeMax / MathF.Max(0.01f, BurstInterval)) + 4 : 4;
        int needed = Math.Min(count * bursts, 4096);
        if (particles.Length >= needed) return;
        Array.Resize(ref particles, needed);
        Array.Resize(ref localOffsets, needed);
    }
}
