using System.Numerics;

namespace Platform;

/// <summary>
/// A burst effect of small cube fragments. Each Play emits one burst at the object's current position; the
/// particles live in world space, so moving the effect and playing it again leaves earlier bursts where they
/// were. Stop ends the emission but lets live particles finish.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Active = new();
    private Particle[] _particles = [];
    private int _count;
    private int _recycle;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Lifetime;
        public float StartLifetime;
        public float Size;
        public Color32 Color;
    }

    public int BurstCount { get; set; } = 5;
    public int MaxParticles { get; set; } = 3000;
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 2.5f;
    public float StartSize { get; set; } = 0.09f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public Color32 StartColor { get; set; } = Color32.White;

    /// <summary>When set, gives the colour of what bursts at a world position (the cube's colour); else StartColor.</summary>
    public Func<Vector3, Color32?>? ColorAt { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    internal static IReadOnlyList<ParticleSystem> All => Active;
    internal static void Reset() => Active.Clear();

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    public void Play()
    {
        IsPlaying = true;
        Emit(BurstCount);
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
            };
        }
    }

    /// <summary>Moves and ages the particles; the frame loop calls it once per frame for every enabled system.</summary>
    internal void Simulate(float dt)
    {
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Lifetime -= dt;
            if (p.Lifetime <= 0) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
    }

    internal static void SimulateAll(float dt)
    {
        foreach (var system in Active) system.Simulate(dt);
    }
}
