/*
 * Meshes a model's chunks once, then times VisibleQuadRaster.Find on that fixed geometry over 108
 * views. Each view gets its own pixel rays, face mask and chunk table, then three runs with Find's
 * default threading and three with parallel: false. The result lists grow in step, one entry per
 * view, and are reduced to medians and maxima at the end. One raster object serves all runs, so
 * its timings are read right after each Find.
 */
using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `raster FILE.vox [WIDTH HEIGHT]`: times finding the quads a view shows by drawing them into a depth buffer, for a
/// ring of orthographic views (36 yaw angles at three tilts), on worker threads and on one. Each figure is the least
/// of three runs of the view; processor time is summed over the threads.
/// </summary>
internal static class RasterTiming
{
    public static void Run(string[] args)
    {
        var model = GameBuild.ReadModel(args[0]);
        // A width without a height is ignored: below three arguments both sizes fall back to 960
        // by 540.
        int width = args.Length > 2 ? int.Parse(args[1]) : 960, height = args.Length > 2 ? int.Parse(args[2]) : 540;
        var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
        foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
        var meshes = new List<PackedChunkMesh>();
        var scratch = new ChunkGeometry();
        // Chunks without quads are left out, so a position in the list is not a chunk index.
        for (var c = 0; c < volume.ChunkCount; c++)
            if (PackedChunkMesh.Build(volume, c, scratch) is { QuadCount: > 0 } mesh) meshes.Add(mesh);
        Console.WriteLine($"{model.SizeX}x{model.SizeY}x{model.SizeZ}, {model.Cubes.Count} cubes, {meshes.Sum(m => m.QuadCount)} quads");

        var raster = new VisibleQuadRaster();
        var centre = new Vector3(model.SizeX, model.SizeY, model.SizeZ) / 2;
        // Lengths here are in cubes: a model 39 cubes high at 540 rows gives 54 / 540 = 0.1 cube
        // per pixel.
        var pixel = (model.SizeY + 15f) / height; // the level camera shows the model height plus 15 cubes
        List<double> cpu = [], parallel = [], serial = [], serialProject = [], serialDraw = [], project = [], draw = [], seen = [];
        foreach (var pitch in new[] { 0f, 40f, -80f })
        for (var yaw = 0f; yaw < 360f; yaw += 10f)
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            // The rays start 500 cubes back from the model's centre, which keeps the model in
            // front of them while it reaches less than 500 from there. Up cross forward points
            // right: at zero yaw and pitch, Y cross Z is +X.
            var rays = new PixelRays(true, centre - forward * 500, forward, Vector3.Cross(up, forward) * pixel, up * pixel, 0, width, height);
            var mask = FaceVisibility.Orthographic(forward);
            var chunks = new RasterChunk[meshes.Count];
            var total = 0;
            for (var m = 0; m < meshes.Count; m++)
            {
                // The running total gives each chunk its start in one numbering of quads across
                // chunks: meshes of 10, 20 and 5 quads start at 0, 10 and 30, and the total ends
                // at 35.
                chunks[m] = new RasterChunk(meshes[m].Quads, meshes[m].Origin, meshes[m].DirectionStart, total, mask);
                total += meshes[m].QuadCount;
            }
            var leastCpu = double.MaxValue;
            double fastest = double.MaxValue, fastestProject = 0, fastestDraw = 0, least = double.MaxValue, leastProject = 0, leastDraw = 0;
            for (var run = 0; run < 3; run++)
            {
                var started = Stopwatch.GetTimestamp();
                raster.Find(rays, chunks, total);
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // Least processor time is kept apart from least elapsed time, so the two may come
                // from different runs. The project and draw times below come from the fastest run
                // and belong together.
                leastCpu = Math.Min(leastCpu, raster.CpuMilliseconds);
                if (elapsed >= fastest) continue;
                (fastest, fastestProject, fastestDraw) = (elapsed, raster.ProjectMilliseconds, raster.DrawMilliseconds);
            }
            for (var run = 0; run < 3; run++)
            {
                var started = Stopwatch.GetTimestamp();
                raster.Find(rays, chunks, total, parallel: false);
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (elapsed >= least) continue;
                (least, leastProject, leastDraw) = (elapsed, raster.ProjectMilliseconds, raster.DrawMilliseconds);
            }
            cpu.Add(leastCpu);
            serialProject.Add(leastProject);
            serialDraw.Add(leastDraw);
            parallel.Add(fastest);
            project.Add(fastestProject);
            draw.Add(fastestDraw);
            serial.Add(least);
            // The flags are those of the last single-threaded run; the slice limits the count to
            // this view's quads.
            seen.Add(raster.Seen[..total].Count((byte)1));
        }
        // Each list gets its own median, so the project and draw figures need not add up to the
        // whole.
        static string Median(List<double> values) => FrameStats.Percentile(values, 50).ToString("F2");
        Console.WriteLine($"raster {Path.GetFileName(args[0])} {width}x{height}: median {Median(parallel)} ms (project {Median(project)}, draw {Median(draw)}, cpu over all threads {Median(cpu)})"
            + $"  max {parallel.Max():F2}  one thread {Median(serial)} ms (project {Median(serialProject)}, draw {Median(serialDraw)})  quads seen {Median(seen)}");
    }
}
