using System.Numerics;
using Platform;

/// <summary>
/// Keeps a particle system's particles frozen: takes one snapshot of them, keeps it as serialisable records, and
/// hands exactly those particles back to the system every frame with emission off, so a cloud of particles (a
/// voxel model drawn as one particle per voxel) stays still and never expires. A snapshot stored with the scene
/// is used instead of taking one.
/// </summary>
public class StaticParticleSystem : Component
{
    /// <summary>The stored snapshot; saved with the scene, so one taken in the editor survives.</summary>
    public Particle[]? intrinsicParticles;

    /// <summary>The engine's particle records, built once at run time.</summary>
    protected ParticleSystem.Particle[]? particles;

    public ParticleSystem.Particle[]? Particles => particles;

    /// <summary>One particle as stored with the scene.</summary>
    [Serializable]
    public sealed class Particle
    {
        public float angularVelocity;
        public Vector3 axisOfRotation;
        public Color32 color;
        public float lifetime;
        public Vector3 position;
        public float rotation;
        public float size;
        public float startLifetime;
        public Vector3 velocity;
    }

    protected override void Update()
    {
        var system = GameObject.GetComponent<ParticleSystem>();
        if (particles == null)
        {
            if (intrinsicParticles is { Length: > 0 }) particles = Array.ConvertAll(intrinsicParticles, ToEngine);
            else if (system != null)
            {
                particles = new ParticleSystem.Particle[system.ParticleCount];
                system.GetParticles(particles);
            }
            if (particles == null) return;
        }
        if (particles.Length == 0) return;

        if (system != null)
        {
            system.EmissionEnabled = false;
            system.Stop();
            system.SetParticles(particles, particles.Length);
            system.StartSize = 100f;
        }
        if (intrinsicParticles is not { Length: > 0 }) intrinsicParticles = Array.ConvertAll(particles, ToRecord);
    }

    private static ParticleSystem.Particle ToEngine(Particle p) => new()
    {
        AngularVelocity = p.angularVelocity,
        AxisOfRotation = p.axisOfRotation,
        Color = p.color,
        Lifetime = p.lifetime,
        Position = p.position,
        Rotation = p.rotation,
        Size = p.size,
        StartLifetime = p.startLifetime,
        Velocity = p.velocity,
    };

    private static Particle ToRecord(ParticleSystem.Particle p) => new()
    {
        angularVelocity = p.AngularVelocity,
        axisOfRotation = p.AxisOfRotation,
        color = p.Color,
        lifetime = p.Lifetime,
        position = p.Position,
        rotation = p.Rotation,
        size = p.Size,
        startLifetime = p.StartLifetime,
        velocity = p.Velocity,
    };
}
