using System.Diagnostics;
using Platform;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `remesh FILE.vox [EXPLOSIONS]`: what re-meshing costs the frame's thread. First one chunk alone on one thread
/// (every chunk of the model), then explosions of growing radius at random standing cubes: each hides the cubes
/// of its ball and re-meshes the chunks that turned dirty the way the renderer does (caller and pool together),
/// reporting chunks per explosion and milliseconds median and maximum per radius.
/// </summary>
internal static class RemeshTiming
{
    public static void Run(string[] args)
    {
        var model = GameBuild.ReadModel(args[0]);
        var explosions = args.Length > 1 ? int.Parse(args[1]) : 200;
        var volume = new VoxelVolume(model.SizeX, model.SizeY, model.SizeZ);
        foreach (var (x, y, z, color) in model.Cubes) volume.SetCube(x, y, z, color);
        Console.WriteLine($"{model.SizeX}x{model.SizeY}x{model.SizeZ}, {model.Cubes.Count} cubes, {volume.ChunkCount} chunks");

        var scratch = new ThreadLocal<ChunkGeometry>(() => new ChunkGeometry());
        var meshes = new Dictionary<int, PackedChunkMesh>();
        volume.MarkAllChunksDirty();
        Remesh(volume, scratch, meshes, Environment.ProcessorCount - 1);

        var single = new List<double>();
        foreach (var (chunk, mesh) in meshes)
        {
            var started = Stopwatch.GetTimestamp();
            meshes[chunk] = PackedChunkMesh.Build(volume, chunk, scratch.Value!);
            single.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine($"one chunk, one thread: ms median {FrameStats.Percentile(single, 50):F3}  max {single.Max():F3}  ({single.Count} chunks)");

        var random = new Random(15);
        var standing = model.Cubes.Select(c => (c.X, c.Y, c.Z)).ToArray();
        foreach (var radius in new[] { 1.5f, 4f, 8f, 12f, 16f })
        {
            var times = new List<double>();
            var chunks = new List<double>();
            var retaken = 0;
            var withCollection = new List<double>();
            for (var e = 0; e < explosions; e++)
            {
                var (cx, cy, cz) = standing[random.Next(standing.Length)];
                Explode(volume, cx, cy, cz, radius);
                var dirty = volume.DirtyChunks.Length;
                var collections = GC.CollectionCount(0);
                var started = Stopwatch.GetTimestamp();
                retaken += Remesh(volume, scratch, meshes, Environment.ProcessorCount - 1);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (GC.CollectionCount(0) != collections) withCollection.Add(times[^1]);
                chunks.Add(dirty);
                Explode(volume, cx, cy, cz, radius, show: true); // the model stays whole for the next one
                Remesh(volume, scratch, meshes, Environment.ProcessorCount - 1);
            }
            Console.WriteLine($"explosion radius {radius,4} cubes: chunks median {FrameStats.Percentile(chunks, 50):F0} max {chunks.Max():F0}, "
                + $"ms median {FrameStats.Percentile(times, 50):F3}  p99 {FrameStats.Percentile(times, 99):F3}  max {times.Max():F3}  (retaken by the caller: {retaken}; {withCollection.Count} with a collection, max {(withCollection.Count > 0 ? withCollection.Max() : 0):F3})");
        }
    }

    private static void Explode(VoxelVolume volume, int cx, int cy, int cz, float radius, bool show = false)
    {
        var r = (int)MathF.Ceiling(radius);
        for (var z = cz - r; z <= cz + r; z++)
        for (var y = cy - r; y <= cy + r; y++)
        for (var x = cx - r; x <= cx + r; x++)
        {
            if (!volume.Contains(x, y, z) || !volume.HasCube(x, y, z)) continue;
            var (dx, dy, dz) = (x - cx, y - cy, z - cz);
            if (dx * dx + dy * dy + dz * dz <= radius * radius) volume.SetVisible(x, y, z, show);
        }
    }

    // As the renderer: the dirty chunks meshed, their quads copied into the one array the chunks share; returns the
    // chunks the caller took back.
    private static int Remesh(VoxelVolume volume, ThreadLocal<ChunkGeometry> scratch, Dictionary<int, PackedChunkMesh> meshes, int workers)
    {
        var chunks = volume.DirtyChunks.ToArray();
        volume.ClearDirtyChunks();
        var batch = new ChunkMeshBatch(volume, chunks, null, scratch);
        _drawn ??= new DrawnChunks(volume.ChunkCount);
        foreach (var mesh in batch.Run(workers))
        {
            meshes[mesh.ChunkIndex] = mesh;
            _drawn.Put(mesh.ChunkIndex, mesh.Origin, mesh.Quads.AsSpan(0, mesh.QuadCount), mesh.DirectionStart);
        }
        _drawn.CloseUpIfWasteful();
        return batch.RetakenCount;
    }

    private static DrawnChunks? _drawn;
}
