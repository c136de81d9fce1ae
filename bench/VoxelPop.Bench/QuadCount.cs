/*
 * Counts quads without opening a window or drawing. The model goes into a volume, ChunkMesher
 * gives the total over all its chunks, and SeenQuads then finds, pose by pose, which quads the
 * level camera's pixel rays reach.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `quads FILE.vox`: quads of the whole model, and quads the level camera shows at rest and over a ring of
/// 36 poses (12 yaws at tilts 0, 30 and -60 degrees): what the renderer draws for each.
/// </summary>
internal static class QuadCount
{
    private const float CubeSize = 0.2f;

    public static void Run(string[] args)
    {
        var level = GameBuild.ReadModel(args[0]);
        var volume = new VoxelVolume(level.SizeX, level.SizeY, level.SizeZ);
        foreach (var (x, y, z, color) in level.Cubes) volume.SetCube(x, y, z, color);
        var worldSize = level.WorldSize(CubeSize);
        var volumeToWorld = Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(-worldSize * 0.5f);
        // The rays are made in world units but the volume is in whole cubes, so they need the
        // inverse; a scale of 0.2 with a shift always has one.
        Matrix4x4.Invert(volumeToWorld, out var worldToVolume);
        var seenQuads = new SeenQuads(volume);
        var poses = new List<(float Yaw, float Pitch)> { (0, 0) };
        // Yaws run 15, 45, ... 345, so no ring pose repeats the resting pose at yaw 0.
        foreach (var pitch in new[] { 0f, 30f, -60f })
        for (var yaw = 15f; yaw < 360f; yaw += 30f) poses.Add((yaw, pitch));
        {
            var geometry = new ChunkGeometry();
            long total = 0;
            for (var c = 0; c < volume.ChunkCount; c++)
            {
                var (cx, cy, cz) = volume.ChunkCoordinates(c);
                ChunkMesher.Build(volume, cx, cy, cz, geometry);
                total += geometry.TotalQuadCount;
            }
            var seen = new List<double>();
            double still = 0;
            foreach (var (yaw, pitch) in poses)
            {
                var pose = LevelCameraPose.Of(worldSize, yaw, pitch);
                // Each mesh carries one flag per quad, so the sum of the true flags is the pose's
                // count.
                var count = seenQuads.For(pose.Rays.Transformed(worldToVolume)).Sum(m => m.Seen.Count(seen => seen));
                // The resting pose is reported by itself and stays out of the ring's median and
                // maximum, which cover the other 36.
                if (yaw == 0 && pitch == 0) still = count; else seen.Add(count);
            }
            Console.WriteLine($"quads {Path.GetFileName(args[0])}: total {total}, seen still {still}, "
                + $"seen over the ring median {FrameStats.Percentile(seen, 50)} max {seen.Max()}");
        }
    }
}
