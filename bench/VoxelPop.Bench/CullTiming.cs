using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `cull FILE.vox [WIDTH HEIGHT]`: times finding the seen faces of a model for a ring of orthographic views
/// (median and maximum over 36 yaw angles at three tilts), single-threaded figures aside.
/// Each figure is the least of three casts of the view, which a busy machine disturbs less than a single one.
/// </summary>
internal static class CullTiming
{
    public static void Run(string[] args)
    {
        var model = GameBuild.ReadModel(args[0]);
        Console.WriteLine($"{model.SizeX}x{model.SizeY}x{model.SizeZ}, {model.Cubes.Count} cubes");
        int width = args.Length > 2 ? int.Parse(args[1]) : 960, height = args.Length > 2 ? int.Parse(args[2]) : 540;
        var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
        foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
        var occupancy = new VoxelOccupancy(volume);
        for (var c = 0; c < volume.ChunkCount; c++) occupancy.Refresh(c);
        var finder = new VisibleFaceFinder(volume);
        var marks = new FaceMarks(volume.ChunkCount);

        var centre = new Vector3(model.SizeX, model.SizeY, model.SizeZ) / 2;
        // The level camera shows the model height plus 15 cubes (when the window is wider than the model).
        var pixel = (model.SizeY + 15f) / height;
        var times = new List<double>();
        var marked = new List<int>();
        var serial = new List<double>();
        var lattice = new List<double>();
        foreach (var pitch in new[] { 0f, 40f, -80f })
        for (var yaw = 0f; yaw < 360f; yaw += 10f)
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var right = Vector3.Cross(up, forward);
            var rays = new PixelRays(true, centre - forward * 500, forward, right * pixel, up * pixel, 0, width, height);
            var fastest = double.MaxValue;
            for (var run = 0; run < 3; run++)
            {
                marks.Clear();
                var started = Stopwatch.GetTimestamp();
                finder.Find(occupancy.Current, marks, rays);
                fastest = Math.Min(fastest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            times.Add(fastest);
            marked.Add(finder.RayCount);
            double least = double.MaxValue, leastLattice = double.MaxValue;
            for (var run = 0; run < 3; run++)
            {
                marks.Clear();
                var started = Stopwatch.GetTimestamp();
                finder.Find(occupancy.Current, marks, rays, parallel: false);
                least = Math.Min(least, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                leastLattice = Math.Min(leastLattice, finder.LatticeMilliseconds);
            }
            serial.Add(least);
            lattice.Add(leastLattice);
        }
        times.RemoveAt(0); // the first pass pays for the JIT and the mark arrays
        var scratch = new ChunkGeometry();
        var meshing = new List<double>();
        for (var pass = 0; pass < 2; pass++)
        for (var c = 0; c < volume.ChunkCount; c++)
        {
            var started = Stopwatch.GetTimestamp();
            PackedChunkMesh.Build(volume, c, scratch);
            if (pass == 1) meshing.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine($"meshing one chunk: median {FrameStats.Percentile(meshing, 50):F3} ms  max {meshing.Max():F3}");
        Console.WriteLine($"one thread: median {FrameStats.Percentile(serial, 50):F2} ms, of which first pass {FrameStats.Percentile(lattice, 50):F2}");
        Console.WriteLine($"cull {Path.GetFileName(args[0])} {width}x{height}: median {FrameStats.Percentile(times, 50):F2} ms"
            + $"  p90 {FrameStats.Percentile(times, 90):F2}  max {times.Max():F2}  rays median {FrameStats.Percentile(marked.Select(m => (double)m).ToList(), 50)}");
    }
}
