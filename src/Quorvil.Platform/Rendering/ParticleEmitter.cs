using Quorvil.Platform.Scene;

namespace Quorvil.Platform.Rendering;

/// <summary>Where new particles appear around the emitter.</summary>
public enum EmitterShape
{
    /// <summary>Anywhere inside a box of <see cref="ParticleEmitter.ShapeSize"/>; particles fly along the emitter's forward (+z).</summary>
    Box,
    /// <summary>Inside a sphere of radius <see cref="ParticleEmitter.ShapeSize"/>.x; particles fly outward.</summary>
    Sphere,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Rgba StartColor;

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and moves particles headlessly (stars, clouds); the host only draws <see cref="Particles"/>
/// as camera-facing squares. Emission follows <see cref="RateOverTime"/> particles per second of game
/// time, each lives <see cref="StartLifetime"/> seconds and fades toward <see cref="EndColor"/>.
/// Randomness comes from its own generator seeded with <see cref="Seed"/>, so a run is repeatable.
/// Particles are stepped by the <see cref="RenderRegistry"/> at the end of every frame.
/// </summary>
public sealed class ParticleEmitter : Component, IListSlot
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitDebt;
    private uint _random = 0x9E3779B9u;
    private int _seed;
    private int _maxParticles = 1000;
    private int _slot = -1;
    int IListSlot.Slot { get => _slot; set => _slot = value; }

    /// <summary>Particles per second while playing (0 stops new ones, the live ones fly on).</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>The picture each particle shows; none for the host's soft dot.</summary>
    public string? TextureKey { get; set; }

    /// <summary>Particles add their light (sparks, stars); off, they are blended over what is behind (clouds).</summary>
    public bool Additive { get; set; } = true;
    public float StartLifetime { get; set; } = 5f;
    public float StartSize { get; set; } = 0.1f;
    public float StartSpeed { get; set; } = 1f;
    public Rgba StartColor { get; set; } = Rgba.White;
    /// <summary>The colour a particle fades to by the end of its life; null keeps <see cref="StartColor"/>.</summary>
    public Rgba? EndColor { get; set; }
    public EmitterShape Shape { get; set; } = EmitterShape.Box;
    /// <summary>Box size, or the sphere's radius in x, in the emitter's local units.</summary>
    public Vec3 ShapeSize { get; set; } = Vec3.One;
    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxParticles), value, "The particle limit must be 0 or more");
    }

    /// <summary>Seeds the emitter's random numbers (the same seed gives the same particles).</summary>
    public int Seed
    {
        get => _seed;
        set { _seed = value; _random = (uint)value * 2654435761u ^ 0x9E3779B9u; if (_random == 0) _random = 1; }
    }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, in world space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The colour a particle shows now.</summary>
    public Rgba ColorOf(in Particle p) => EndColor is { } end ? Rgba.Lerp(p.StartColor, end, p.NormalizedAge) : p.StartColor;

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { IsPlaying = false; _emitDebt = 0; }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, up to the limit.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < _maxParticles; i++) Spawn();
    }

    /// <summary>One step of <paramref name="deltaTime"/> game seconds: age, move, emit.</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                // perf: swap the last live particle in; draw order of particles carries no meaning.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * deltaTime;
            i++;
        }
        if (!IsPlaying || RateOverTime <= 0) { _emitDebt = 0; return; }
        _emitDebt += RateOverTime * deltaTime;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (_count < _maxParticles) Spawn();
        }
    }

    private void Spawn()
    {
        if (_particles.Length <= _count)
        {
            // Grows to the limit in steps; steady state reuses the array.
            int size = Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2));
            Array.Resize(ref _particles, size);
        }
        Vec3 local, dir;
        if (Shape == EmitterShape.Sphere)
        {
            dir = RandomUnitVector();
            local = dir * (ShapeSize.X * MathF.Cbrt(NextFloat()));
        }
        else
        {
            local = new Vec3((NextFloat() - 0.5f) * ShapeSize.X, (NextFloat() - 0.5f) * ShapeSize.Y, (NextFloat() - 0.5f) * ShapeSize.Z);
            dir = Vec3.Forward;
        }
        var t = Transform;
        _particles[_count++] = new Particle
        {
            Position = t.TransformPoint(local),
            Velocity = t.TransformDirection(dir) * StartSpeed,
            Age = 0,
            Lifetime = MathF.Max(StartLifetime, 1e-3f),
            Size = StartSize,
            StartColor = StartColor,
        };
    }

    private Vec3 RandomUnitVector()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // xorshift32: small, fast and repeatable; no shared generator is needed for decoration.
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(Engine).EmitterList.Add(this);
        if (PlayOnAwake) IsPlaying = true;
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(Engine).EmitterList.Remove(this);
        IsPlaying = false;
        _count = 0;
    }

    protected override void OnCloned(Component original)
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _slot = -1;
        IsPlaying = false;
    }
}
