using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Native;
using Platform.Rendering;
using Platform.Window;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `bare FILE.vox [YAW PITCH [FRAMES]]`: the floor the game's frame is held to. Finds the quads the game would
/// draw for the level camera at that pose (same mesher, same culling), puts them in plain library meshes once,
/// and then only clears, draws those meshes with the library's default material given the game's flat-colour shader
/// (so both pay the same per fragment) and swaps, timing each frame at 960x540.
/// Compare its median with the game's `--bench` median at the same still pose (bench/compare-bare.sh).
/// </summary>
internal static unsafe class BareDraw
{
    private const float CubeSize = 0.2f;

    public static void Run(string[] args)
    {
        var level = GameBuild.ReadModel(args[0]);
        var yaw = args.Length > 2 ? float.Parse(args[1]) : 0f;
        var pitch = args.Length > 2 ? float.Parse(args[2]) : 0f;
        var frames = args.Length > 3 ? int.Parse(args[3]) : 300;

        var volume = new VoxelVolume(level.SizeX, level.SizeY, level.SizeZ);
        foreach (var (x, y, z, color) in level.Cubes) volume.SetCube(x, y, z, color);
        var worldSize = level.WorldSize(CubeSize);
        var volumeToWorld = Matrix4x4.CreateScale(CubeSize) * Matrix4x4.CreateTranslation(-worldSize * 0.5f);
        Matrix4x4.Invert(volumeToWorld, out var worldToVolume);

        var pose = LevelCameraPose.Of(worldSize, yaw, pitch);
        var rays = pose.Rays;

        var quads = SeenQuads(volume, rays.Transformed(worldToVolume), Vector3.TransformNormal(pose.Forward, worldToVolume));

        MemoryTuning.KeepFreedMemory(); // as the game's window does
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(LevelCameraPose.Width, LevelCameraPose.Height, "bare");
        Raylib.SetTargetFPS(0);
        var meshes = Upload(quads, volumeToWorld);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(RaylibVoxelVolumeRenderer.VertexShader, RaylibVoxelVolumeRenderer.FragmentShader);
        if (!Raylib.IsShaderValid(material.Shader)) throw new InvalidOperationException("The flat shader did not compile.");
        var camera = pose.Camera;

        var times = new List<double>();
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            var started = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 60, 255));
            Raylib.BeginMode3D(camera);
            foreach (var mesh in meshes) Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Raylib.CloseWindow();
        times.RemoveRange(0, Math.Min(10, times.Count / 2)); // warm-up
        Console.WriteLine($"bare: {Path.GetFileName(args[0])} yaw {yaw} pitch {pitch}: {quads.Count / 4} quads ({quads.Count / 2} triangles), "
            + $"{meshes.Count} meshes, frame ms median {FrameStats.Percentile(times, 50):F2}  p99 {FrameStats.Percentile(times, 99):F2}");
    }

    // Corners (volume coordinates) and colours of every quad the game's renderer would draw for these rays.
    private static List<(Vector3 Position, Color32 Color)> SeenQuads(VoxelVolume volume, PixelRays rays, Vector3 viewDirection)
    {
        var occupancy = new VoxelOccupancy(volume);
        for (var c = 0; c < volume.ChunkCount; c++) occupancy.Refresh(c);
        var seen = new FaceMarks(volume.ChunkCount);
        new VisibleFaceFinder(volume).Find(occupancy.Current, seen, rays);
        var facing = FaceVisibility.Orthographic(viewDirection);
        var geometry = new ChunkGeometry();
        var corners = new List<(Vector3, Color32)>();
        foreach (var chunk in seen.SeenChunks)
        {
            var (cx, cy, cz) = volume.ChunkCoordinates(chunk);
            ChunkMesher.Build(volume, cx, cy, cz, geometry);
            for (var d = 0; d < FaceDirections.Count; d++)
            {
                if (!facing.Contains((FaceDirection)d)) continue;
                var faces = geometry[(FaceDirection)d];
                var marks = seen.Of(chunk, (FaceDirection)d);
                for (var q = 0; q < faces.QuadCount; q++)
                {
                    if (!faces.Footprints[q].Touches(marks)) continue;
                    for (var v = 0; v < 4; v++) corners.Add((faces.Positions[q * 4 + v], faces.Colors[q * 4 + v]));
                }
            }
        }
        return corners;
    }

    // Plain library meshes of at most 16,384 quads each (16-bit indices), in the library's world space.
    private static List<Mesh> Upload(List<(Vector3 Position, Color32 Color)> corners, Matrix4x4 volumeToWorld)
    {
        var meshes = new List<Mesh>();
        const int quadsPerMesh = 16384;
        for (var first = 0; first < corners.Count; first += quadsPerMesh * 4)
        {
            var vertices = Math.Min(quadsPerMesh * 4, corners.Count - first);
            var mesh = new Mesh(vertices, vertices / 2)
            {
                Vertices = (float*)NativeMemory.Alloc((nuint)(vertices * 3 * sizeof(float))),
                Colors = (byte*)NativeMemory.Alloc((nuint)(vertices * 4)),
                Indices = (ushort*)NativeMemory.Alloc((nuint)(vertices / 4 * 6 * sizeof(ushort))),
            };
            for (var v = 0; v < vertices; v++)
            {
                var (local, color) = corners[first + v];
                var p = LevelCameraPose.Flip(Vector3.Transform(local, volumeToWorld));
                mesh.Vertices[v * 3] = p.X;
                mesh.Vertices[v * 3 + 1] = p.Y;
                mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Colors[v * 4] = color.R;
                mesh.Colors[v * 4 + 1] = color.G;
                mesh.Colors[v * 4 + 2] = color.B;
                mesh.Colors[v * 4 + 3] = color.A;
            }
            for (var q = 0; q < vertices / 4; q++)
            {
                var b = (ushort)(q * 4);
                ReadOnlySpan<ushort> pattern = [b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)];
                pattern.CopyTo(new Span<ushort>(mesh.Indices + q * 6, 6));
            }
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
        return meshes;
    }
}
