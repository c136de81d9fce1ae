/*
 * Times a window drawing a million motionless particles, first as a lattice block, then at random
 * positions. Run builds each cloud and hands it to Measure, which starts a separate engine and
 * window for it, runs two frames before sampling, and prints the figures. Both clouds are made
 * through Particle, so they differ only in positions and colors.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Window;

namespace VoxelPop.Bench.Rendering;

/// <summary>
/// Frame times of a million still particles in the window: a frozen cloud (one particle per voxel of a solid
/// 100 x 100 x 100 block, held by <see cref="StaticParticleSystem"/>), and for comparison a cloud of the same count
/// scattered off any lattice. Run under a display: `xvfb-run -a dotnet run -c Release --project bench/VoxelPop.Bench -- particles [FRAMES]`.
/// </summary>
internal static class ParticleFrameBench
{
    public static void Run(TextWriter output, int frames)
    {
        Measure(output, "1M particles on a lattice (solid block), frozen", Block(100), frames);
        // The scattered cloud runs a twentieth of the frames but at least three: 200 gives 10,
        // while 40 gives 3 instead of 2.
        Measure(output, "1M particles scattered off a lattice, frozen", Scattered(1_000_000), Math.Max(3, frames / 20));
    }

    private static void Measure(TextWriter output, string name, StaticParticleSystem.Particle[] cloud, int frames)
    {
        var scene = new SceneDefinition("Particles", _ =>
        {
            var camera = new GameObject("Camera").AddComponent(new Camera { Orthographic = false });
            camera.Transform.Position = new Vector3(4, 5, -7);
            // Both clouds span about 0 to 5 on each axis (100 steps of 0.05, or a random fraction
            // times 5), so the camera looks at their middle.
            camera.Transform.LookAt(new Vector3(2.5f, 2.5f, 2.5f));
            var go = new GameObject("Cloud");
            go.AddComponent(new ParticleSystem { MaxParticles = cloud.Length, Gravity = Vector3.Zero });
            go.AddComponent(new StaticParticleSystem { intrinsicParticles = cloud });
        });
        using var engine = new Engine(new RaylibBackend(960, 540, "particles"), [scene]);
        engine.Start();
        Application.TargetFrameRate = 0;
        // The first frame is timed separately and the second not at all, which keeps any start-up
        // cost in them out of the medians.
        var first = Stopwatch.StartNew();
        engine.RunFrame();
        var firstMs = first.Elapsed.TotalMilliseconds;
        engine.RunFrame();
        var work = new List<double>();
        var render = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            engine.RunFrame();
            work.Add(engine.Stats.LastWorkMs);
            render.Add(engine.Stats.LastRenderMs);
        }
        output.WriteLine($"{name}: first frame {firstMs:F0} ms; then over {frames} frames median {FrameStats.Percentile(work, 50):F1} ms " +
            $"(render {FrameStats.Percentile(render, 50):F1} ms), p99 {FrameStats.Percentile(work, 99):F1} ms, " +
            $"{engine.Backend.RenderFigures?.LastTriangles} triangles");
    }

    private static StaticParticleSystem.Particle[] Block(int side)
    {
        var result = new StaticParticleSystem.Particle[side * side * side];
        var i = 0;
        // With x innermost, a voxel lands at x + side * (y + side * z): for side 100, (1, 2, 3) is
        // at 30201. The color bytes reach 99 * 2 + 50 = 248 there, and would wrap from side 104
        // on.
        for (var z = 0; z < side; z++)
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
            result[i++] = Particle(new Vector3(x, y, z) * 0.05f, new Color32((byte)(x * 2 + 50), (byte)(y * 2 + 50), (byte)(z * 2 + 50)));
        return result;
    }

    private static StaticParticleSystem.Particle[] Scattered(int count)
    {
        // The fixed seed gives the same cloud on each run, so timings stay comparable.
        var random = new Random(7);
        return Enumerable.Range(0, count).Select(_ =>
            Particle(new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 5f, new Color32(200, 120, 60))).ToArray();
    }

    /// <summary>
    /// The size equals the spacing in Block, so neighbours on the lattice are exactly one particle
    /// size apart.
    /// </summary>
    private static StaticParticleSystem.Particle Particle(Vector3 position, Color32 color) => new()
    {
        position = position, color = color, size = 0.05f, lifetime = 1000, startLifetime = 1000, axisOfRotation = Vector3.UnitZ,
    };
}
