using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the object's position along its forward axis, spread within <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,
    /// <summary>From within a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;
    /// <summary>World velocity, units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since it was born.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Size at birth, world units.</summary>
    public float StartSize;
    /// <summary>Colour at birth.</summary>
    public Color StartColor;

    /// <summary>Age over lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Small camera-facing sprites simulated by the engine: while playing it emits
/// <see cref="EmissionRate"/> particles a second (and any <see cref="Emit"/> asks for) from its shape,
/// moves them with their speed and gravity in scaled game time every frame, fades them from their
/// start colour and size towards the end ones, and drops them when they are older than their
/// lifetime. Draws use random numbers from its own seeded generator, so a run repeats. The window
/// draws the particles with the renderer's material (its main texture, or a soft round dot).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[] particles = new Particle[64];
    int count;
    float emitCarry;
    float playTime;
    XorShiftRandom random = new(1);

    /// <summary>Whether it plays when it first runs.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Whether emission starts over after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles emitted a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of every cycle (on <see cref="Play"/> and when a looping cycle starts over); 0 for none.</summary>
    public int BurstCount { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Speed at birth, units per second.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Size at birth, world units (scaled by the object's largest scale axis).</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>What the colour fades to at the end of a particle's life (multiplied with its start colour).</summary>
    public Color EndColorMultiplier { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>What the size is multiplied by at the end of a particle's life.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Multiple of the world's gravity (9.81 down) that pulls on the particles.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Most particles alive at once; emission pauses at the limit.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Where particles start.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the sphere, or of the cone's base (0: every particle starts at the object's position).</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Whether it emits now.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Whether it emits or still has live particles.</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    /// <summary>How many particles live now.</summary>
    public int ParticleCount => count;

    /// <summary>The live particles (do not keep the span).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seeds the system's generator so its draws repeat.</summary>
    public void SetRandomSeed(int seed) => random = new XorShiftRandom(seed);

    /// <summary>Starts emitting from the beginning of a cycle, with the cycle's burst at once.</summary>
    public void Play()
    {
        IsEmitting = true;
        playTime = 0f;
        emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < MaxParticles; i++)
            Spawn();
    }

    void Spawn()
    {
        if (count == particles.Length)
            Array.Resize(ref particles, Math.Min(Math.Max(particles.Length * 2, 16), Math.Max(MaxParticles, 1)));
        var t = Transform;
        Vector3 localPos, localDir;
        if (Shape == ParticleShape.Sphere)
        {
            localDir = RandomUnit();
            localPos = localDir * (ShapeRadius * MathF.Cbrt(random.NextFloat()));
        }
        else
        {
            float a = ShapeAngle * MathX.Deg2Rad * MathF.Sqrt(random.NextFloat());
            float phi = MathF.Tau * random.NextFloat();
            localDir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
            float r = ShapeRadius * MathF.Sqrt(random.NextFloat());
            localPos = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);
        }
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        particles[count++] = new Particle
        {
            Position = t.TransformPoint(localPos),
            Velocity = t.TransformDirection(localDir) * StartSpeed,
            Age = 0f,
            Lifetime = StartLifetime,
            StartSize = StartSize * scale,
            StartColor = StartColor,
        };
    }

    Vector3 RandomUnit()
    {
        float z = random.NextFloat() * 2f - 1f, phi = MathF.Tau * random.NextFloat();
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>The colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => p.StartColor * Color.LerpUnclamped(Color.White, EndColorMultiplier, p.NormalizedAge);

    /// <inheritdoc />
    public override void Started()
    {
        if (PlayOnAwake)
            Play();
    }

    /// <inheritdoc />
    public override void Update() => Simulate(World.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="seconds"/>: ages, moves and emits (the world calls it every frame).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
            return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
        }
        if (!IsEmitting)
            return;
        playTime += seconds;
        emitCarry += EmissionRate * seconds;
        int n = (int)emitCarry;
        emitCarry -= n;
        Emit(n);
        if (playTime >= Duration)
        {
            if (Looping)
            {
                playTime -= Duration;
                Emit(BurstCount);
            }
            else
                IsEmitting = false;
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, default);
            for (int i = 0; i < count; i++)
                b.Encapsulate(particles[i].Position);
            return b;
        }
    }
}
