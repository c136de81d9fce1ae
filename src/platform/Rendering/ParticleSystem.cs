using System.Numerics;

namespace Platform;

/// <summary>
/// A burst effect of small cube fragments. Each Play emits one burst at the object's current position; the
/// particles live in world space, so moving the effect and playing it again leaves earlier bursts where they
/// were. Stop ends the emission but lets live particles finish. The live particles can be read and replaced as
/// records, which is how a still cloud of particles (one per voxel of a model) is kept on screen.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Active = new();
    private Particle[] _particles = [];
    private int _count;
    private int _recycle;

    /// <summary>One live particle.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>Seconds left to live; the particle goes when it reaches 0.</summary>
        public float Lifetime;
        public float StartLifetime;
        /// <summary>The start size: the edge of the fragment.</summary>
        public float Size;
        /// <summary>The start colour.</summary>
        public Color32 Color;
        /// <summary>Degrees about <see cref="AxisOfRotation"/>.</summary>
        public float Rotation;
        /// <summary>Degrees per second.</summary>
        public float AngularVelocity;
        public Vector3 AxisOfRotation;
    }

    public int BurstCount { get; set; } = 5;

    /// <summary>The emission switch: while off, playing emits nothing.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public int MaxParticles { get; set; } = 3000;
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 2.5f;
    /// <summary>The main start size: the size of newly emitted fragments.</summary>
    public float StartSize { get; set; } = 0.09f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public Color32 StartColor { get; set; } = Color32.White;

    /// <summary>When set, gives the colour of what bursts at a world position (the cube's colour); else StartColor.</summary>
    public Func<Vector3, Color32?>? ColorAt { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The live particles, for readers that work on several threads.</summary>
    internal ReadOnlyMemory<Particle> ParticleMemory => _particles.AsMemory(0, _count);

    internal static IReadOnlyList<ParticleSystem> All => Active;
    internal static void Reset() => Active.Clear();

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    public void Play()
    {
        IsPlaying = true;
        if (EmissionEnabled) Emit(BurstCount);
    }

    /// <summary>Copies the live particles into <paramref name="into"/>, as many as fit; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="size"/> records of <paramref name="particles"/>,
    /// up to <see cref="MaxParticles"/>.
    /// </summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if ((uint)size > (uint)particles.Length)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"The array holds {particles.Length} particles.");
        var n = Math.Min(size, MaxParticles);
        if (_particles.Length < n) _particles = new Particle[Math.Max(n, Math.Min(MaxParticles, _particles.Length * 2))];
        particles.AsSpan(0, n).CopyTo(_particles);
        _count = n;
        _recycle = 0;
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    private void Emit(int count)
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var origin = Transform.Position;
        var color = ColorAt?.Invoke(origin) ?? StartColor;
        for (var i = 0; i < count; i++)
        {
            // When full, new fragments take the slots of older ones in turn.
            var slot = _count < _particles.Length ? _count++ : _recycle++ % _particles.Length;
            var direction = GameRandom.InsideUnitSphere() + new Vector3(0, 0.6f, 0);
            _particles[slot] = new Particle
            {
                Position = origin + GameRandom.InsideUnitSphere() * StartSize,
                Velocity = direction * StartSpeed,
                Lifetime = StartLifetime * GameRandom.Range(0.7f, 1f),
                StartLifetime = StartLifetime,
                Size = StartSize * GameRandom.Range(0.6f, 1.2f),
                Color = color.Shade(GameRandom.Range(0.8f, 1.1f)),
                AxisOfRotation = Vector3.UnitZ,
            };
        }
    }

    /// <summary>Moves and ages the particles; the frame loop calls it once per frame for every enabled system.</summary>
    internal void Simulate(float dt)
    {
        if (_count >= ParallelMinimum) { SimulateInParallel(dt); return; }
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Lifetime -= dt;
            if (p.Lifetime <= 0) continue;
            Advance(ref p, dt);
            _particles[alive++] = p;
        }
        _count = alive;
    }

    // Large still clouds (a model drawn as a particle per voxel) are stepped on all cores, and compacted only
    // on the frames where some particle actually expires.
    private const int ParallelMinimum = 65536;
    private const int ParallelChunk = 16384;

    private void SimulateInParallel(float dt)
    {
        var expired = 0;
        var chunks = (_count + ParallelChunk - 1) / ParallelChunk;
        Parallel.For(0, chunks, chunk =>
        {
            var end = Math.Min(_count, (chunk + 1) * ParallelChunk);
            var gone = 0;
            for (var i = chunk * ParallelChunk; i < end; i++)
            {
                ref var p = ref _particles[i];
                p.Lifetime -= dt;
                if (p.Lifetime <= 0) gone++;
                else Advance(ref p, dt);
            }
            if (gone > 0) Interlocked.Add(ref expired, gone);
        });
        if (expired == 0) return;
        var alive = 0;
        for (var i = 0; i < _count; i++)
            if (_particles[i].Lifetime > 0) _particles[alive++] = _particles[i];
        _count = alive;
    }

    private void Advance(ref Particle p, float dt)
    {
        p.Velocity += Gravity * dt;
        p.Position += p.Velocity * dt;
        p.Rotation += p.AngularVelocity * dt;
    }

    internal static void SimulateAll(float dt)
    {
        foreach (var system in Active) system.Simulate(dt);
    }
}
