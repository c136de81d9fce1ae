/*
 * Checks particle stepping and the copying of particle records in and out of a ParticleSystem.
 * Each test starts a TestEngine before adding the component to a GameObject, loads records with
 * SetParticles, and then steps or plays the system and reads the result. Float results are
 * compared through the tolerant comparers at the end.
 */
using System.Numerics;
using Platform.Tests.Engine;

namespace Platform.Tests.Rendering;

public sealed class ParticleSystemTests
{
    [Theory]
    [InlineData(100)]      // stepped on the main thread
    [InlineData(70_000)]   // stepped on all cores
    public void A_step_ages_and_moves_the_particles_and_drops_the_expired_ones_keeping_their_order(int count)
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var system = new GameObject("Effect").AddComponent(new ParticleSystem { MaxParticles = count, Gravity = new Vector3(0, -10, 0) });
        // Even indices have 0.01 left and expire within the 0.1 step; odd ones live on. Position x
        // holds the index, so survivors can be told apart.
        var particles = Enumerable.Range(0, count).Select(i => new ParticleSystem.Particle
        {
            Position = new Vector3(i, 0, 0), Velocity = Vector3.UnitX, Lifetime = i % 2 == 0 ? 0.01f : 10f, StartLifetime = 10,
            AngularVelocity = 90,
        }).ToArray();
        system.SetParticles(particles, count);

        system.Simulate(0.1f);

        Assert.Equal(count / 2, system.ParticleCount);
        var live = system.Particles.ToArray();
        for (var k = 0; k < live.Length; k++)
        {
            // Survivor k was particle 2k + 1, which holds only if removal keeps the order.
            var i = 2 * k + 1;
            // Gravity changes the velocity before the move: -10 * 0.1 = -1, then -1 * 0.1 = -0.1.
            // Moving first would leave y at 0.
            Assert.Equal(new Vector3(i + 0.1f, -0.1f, 0), live[k].Position, new Tolerance());
            Assert.Equal((9.9f, 9f), (live[k].Lifetime, live[k].Rotation), new PairTolerance());
        }
    }

    [Fact]
    public void Records_are_read_back_as_set_and_emission_off_stops_bursts()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var system = new GameObject("Effect").AddComponent(new ParticleSystem { MaxParticles = 4, EmissionEnabled = false });
        var set = Enumerable.Range(0, 6).Select(i => new ParticleSystem.Particle { Size = i, Lifetime = 1 }).ToArray();

        // Six records meet a limit of four, so the first four are kept and the rest dropped.
        system.SetParticles(set, 6);
        var into = new ParticleSystem.Particle[10];

        Assert.Equal(4, system.GetParticles(into));
        Assert.Equal([0f, 1, 2, 3], into.Take(4).Select(p => p.Size));
        system.Clear();
        system.Play();
        Assert.Equal(0, system.ParticleCount);
        // The count may not exceed the array's length: 7 is asked of 6 records.
        Assert.Throws<ArgumentOutOfRangeException>(() => system.SetParticles(set, 7));
    }

    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Values that compare equal must share a hash, which a tolerance allows only with a
        /// constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class PairTolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) v) => 0;
    }
}
