/*
 * Checks that StaticParticleSystem freezes a particle cloud: it takes particles once, either from
 * its stored intrinsicParticles or from the ParticleSystem on the same object, and writes them
 * back each frame. The tests put both components on one object in a SceneRig, run frames, and
 * compare the system's particles, the built Particles array and the stored records. Which of the
 * two sources is present decides the outcome, so the tests go through the combinations, including
 * a system that is still empty.
 */
using System.Numerics;
using Platform;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Game;

public sealed class StaticParticleSystemTests : IDisposable
{
    private readonly SceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Copies the system's particles after every frame's updates, before the particles are simulated and drawn.</summary>
    private sealed class Probe : Component
    {
        public ParticleSystem System = null!;
        public List<ParticleSystem.Particle[]> Seen { get; } = [];
        /// <summary>
        /// ToArray gives each frame its own copy, so a particle changed in one frame can't alter
        /// what was recorded for another.
        /// </summary>
        protected override void LateUpdate() => Seen.Add(System.Particles.ToArray());
    }

    /// <summary>
    /// Position, size and colour depend on i, so a swapped or repeated particle is noticed.
    /// Velocity, spin and the short lifetime are set so that an unfrozen cloud would visibly
    /// change.
    /// </summary>
    private static ParticleSystem.Particle[] Cloud(int count) => Enumerable.Range(0, count).Select(i => new ParticleSystem.Particle
    {
        Position = new Vector3(i, 2 * i, 3),
        Velocity = new Vector3(0, 1, 0),
        Lifetime = 0.2f,
        StartLifetime = 0.5f,
        Size = 0.1f + i,
        Color = new Color32((byte)i, 20, 30, 40),
        Rotation = 5,
        AngularVelocity = 90,
        AxisOfRotation = Vector3.UnitY,
    }).ToArray();

    /// <summary>
    /// The stored form has the same values under lower-case field names. Several fields differ from
    /// one another and vary with i, so a value copied to the wrong field shows up.
    /// </summary>
    private static StaticParticleSystem.Particle Record(int i) => new()
    {
        angularVelocity = i, axisOfRotation = Vector3.UnitX, color = new Color32(1, 2, (byte)i), lifetime = 3,
        position = new Vector3(i, 0, 0), rotation = 7, size = 0.5f, startLifetime = 4, velocity = Vector3.UnitZ,
    };

    [Fact]
    public void Live_particles_are_snapshot_once_and_put_back_every_frame_with_emission_off()
    {
        var go = new GameObject("Cloud");
        var system = go.AddComponent(new ParticleSystem());
        var cloud = Cloud(3);
        // The particles must be in the system before the first frame, because that is when the
        // snapshot is taken.
        system.SetParticles(cloud, cloud.Length);
        var frozen = go.AddComponent(new StaticParticleSystem());
        var probe = go.AddComponent(new Probe { System = system });

        // The particles would have expired after 0.2 s (12 frames) and been moved by their velocity and gravity.
        _rig.RunFrames(120);

        Assert.Equal(120, probe.Seen.Count);
        // Comparing every frame and not just the last catches a cloud that drifts and is later
        // reset.
        Assert.All(probe.Seen, seen => Assert.Equal(cloud, seen));
        Assert.Equal(cloud, frozen.Particles);
        Assert.Equal((false, false, 100f), (system.EmissionEnabled, system.IsPlaying, system.StartSize));
        // The field is not declared as this array type, so the exact type is asserted before the
        // records are read. They must carry the same nine values as the live particles.
        var stored = Assert.IsType<StaticParticleSystem.Particle[]>(frozen.intrinsicParticles);
        Assert.Equal(
            cloud.Select(p => (p.AngularVelocity, p.AxisOfRotation, p.Color, p.Lifetime, p.Position, p.Rotation, p.Size, p.StartLifetime, p.Velocity)),
            stored.Select(r => (r.angularVelocity, r.axisOfRotation, r.color, r.lifetime, r.position, r.rotation, r.size, r.startLifetime, r.velocity)));

        // Restarting the system must not bring it back to life: the next frame still shows the
        // snapshot.
        system.Play();
        _rig.RunFrames(1);
        Assert.Equal(cloud, probe.Seen[^1]);
    }

    [Fact]
    public void Stored_records_win_over_the_systems_live_particles_and_are_never_replaced()
    {
        var go = new GameObject("Cloud");
        var system = go.AddComponent(new ParticleSystem());
        var live = Cloud(5);
        system.SetParticles(live, live.Length);
        // Two records against five live particles, so the count alone tells which source was used.
        var records = new[] { Record(1), Record(2) };
        var frozen = go.AddComponent(new StaticParticleSystem { intrinsicParticles = records });

        _rig.RunFrames(3);

        // Same compares references: a rebuilt array with equal contents would fail.
        Assert.Same(records, frozen.intrinsicParticles);
        Assert.Equal([new Color32(1, 2, 1), new Color32(1, 2, 2)], system.Particles.ToArray().Select(p => p.Color));
        Assert.Equal(new ParticleSystem.Particle
        {
            AngularVelocity = 2, AxisOfRotation = Vector3.UnitX, Color = new Color32(1, 2, 2), Lifetime = 3,
            Position = new Vector3(2, 0, 0), Rotation = 7, Size = 0.5f, StartLifetime = 4, Velocity = Vector3.UnitZ,
        }, frozen.Particles![1]);
    }

    [Fact]
    public void Stored_records_without_a_particle_system_are_built_once_and_nothing_else_happens()
    {
        var go = new GameObject("Cloud");
        var records = new[] { Record(1) };
        var frozen = go.AddComponent(new StaticParticleSystem { intrinsicParticles = records });

        _rig.RunFrames(1);
        // The array from the first frame is kept to show by reference that the later five frames
        // don't build another.
        var built = frozen.Particles;
        _rig.RunFrames(5);

        Assert.NotNull(built);
        Assert.Same(built, frozen.Particles);
        Assert.Same(records, frozen.intrinsicParticles);
    }

    [Fact]
    public void Without_a_particle_system_or_records_nothing_is_built()
    {
        var frozen = new GameObject("Cloud").AddComponent(new StaticParticleSystem());

        _rig.RunFrames(5);

        // Null means nothing was there to snapshot, as opposed to the empty array that an empty
        // system gives.
        Assert.Null(frozen.Particles);
        Assert.Null(frozen.intrinsicParticles);
    }

    [Fact]
    public void A_system_empty_on_the_first_frame_gives_an_empty_snapshot_that_is_not_retried()
    {
        var go = new GameObject("Cloud");
        var system = go.AddComponent(new ParticleSystem());
        var frozen = go.AddComponent(new StaticParticleSystem());
        // The system has no particles yet, so this frame settles on an empty snapshot.
        _rig.RunFrames(1);

        system.Play();
        _rig.RunFrames(1);
        system.Play();

        // The snapshot stays empty although particles exist by now, and the system is left
        // emitting, so an empty snapshot does not freeze it.
        Assert.Empty(frozen.Particles!);
        Assert.Null(frozen.intrinsicParticles);
        Assert.True(system.EmissionEnabled);
        Assert.True(system.ParticleCount > 0);
    }
}
