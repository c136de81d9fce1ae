using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Native;
using Platform.Rendering;
using Raylib_cs;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `bare FILE.vox [YAW PITCH [FRAMES]]`: the floor the game's frame is held to. Finds the quads the game would
/// draw for the level camera at that pose (same mesher, same culling), puts them once in the game's two passes (quads
/// of one colour, and quads that look colours up in their chunks' tiles), and then only clears, draws those and
/// swaps, timing each frame at 960x540: the game's vertex format, shaders and per-pixel work, without its per-frame
/// culling, choosing, streaming or anything else of the game.
/// Compare its median with the game's `--bench` median at the same still pose (bench/compare-bare.sh).
/// </summary>
internal static unsafe class BareDraw
{
    public static void Run(string[] args)
    {
        var level = GameBuild.ReadModel(args[0]);
        var yaw = args.Length > 2 ? float.Parse(args[1]) : 0f;
        var pitch = args.Length > 2 ? float.Parse(args[2]) : 0f;
        var frames = args.Length > 3 ? int.Parse(args[3]) : 300;

        MemoryTuning.KeepFreedMemory(); // as the game's window does
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(LevelCameraPose.Width, LevelCameraPose.Height, "bare");
        Raylib.SetTargetFPS(0);
        var bare = new BareFrame(level, yaw, pitch);
        var times = new List<double>();
        var calls = 0;
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            var started = Stopwatch.GetTimestamp();
            calls = bare.Draw();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        bare.Dispose();
        Raylib.CloseWindow();
        times.RemoveRange(0, Math.Min(10, times.Count / 2)); // warm-up
        Console.WriteLine($"bare: {Path.GetFileName(args[0])} yaw {yaw} pitch {pitch}: {bare.Quads} quads ({bare.Quads * 2} triangles), "
            + $"{calls} draw calls, frame ms median {FrameStats.Percentile(times, 50):F2}  p99 {FrameStats.Percentile(times, 99):F2}");
    }

    /// <summary>
    /// The quads the game would draw for the level camera at one pose, put once in the game's two passes; each
    /// <see cref="Draw"/> is a whole frame of the open window: clear, those quads, swap.
    /// </summary>
    internal sealed class BareFrame : IDisposable
    {
        private readonly VoxelPasses _passes = new();
        private readonly ColorAtlas _atlas = new();
        private readonly Matrix4x4 _volumeToLibrary;
        private readonly Camera3D _camera;

        public BareFrame(LevelModel level, float yaw, float pitch)
        {
            var placed = PlacedLevel.Of(level);
            var pose = LevelCameraPose.Of(placed.WorldSize, yaw, pitch);
            Quads = AddSeenQuads(placed.Volume, pose.Rays.Transformed(placed.WorldToVolume), _passes, _atlas);
            _passes.Upload();
            _volumeToLibrary = placed.VolumeToLibrary;
            _camera = pose.Camera;
        }

        public int Quads { get; }

        /// <summary>Draws one frame; returns the draw calls made.</summary>
        public int Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 60, 255));
            Raylib.BeginMode3D(_camera);
            Rlgl.DrawRenderBatchActive();
            var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            var calls = _passes.Draw(Raymath.MatrixMultiply(_volumeToLibrary, viewProjection), _atlas);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return calls;
        }

        public void Dispose()
        {
            _passes.Dispose();
            _atlas.Dispose();
        }
    }

    // Streams every quad the game's renderer would draw for these rays, with its chunk's colours in the atlas.
    private static int AddSeenQuads(VoxelVolume volume, PixelRays rays, VoxelPasses passes, ColorAtlas atlas)
    {
        var seen = new List<(PackedChunkMesh Mesh, int Quad)>();
        ForEachSeenQuad(volume, rays, atlas, (mesh, quad) => seen.Add((mesh, quad)));
        var oneColour = seen.Count(s => PackedQuad.Colour(s.Mesh.Quads[s.Quad]) != 0);
        passes.Begin(oneColour, seen.Count - oneColour);
        foreach (var (mesh, quad) in seen) passes.Add(mesh.Quads.AsSpan(quad, 1), mesh.Origin, mesh.Tile);
        return passes.QuadCount;
    }

    /// <summary>Hands on every quad the game's renderer would draw for these rays, with its chunk's colours in the atlas.</summary>
    internal static void ForEachSeenQuad(VoxelVolume volume, PixelRays rays, ColorAtlas atlas, Action<PackedChunkMesh, int> add)
    {
        var meshes = new List<(PackedChunkMesh Mesh, bool[] Seen, int Tile)>();
        foreach (var (mesh, seen) in new SeenQuads(volume).For(rays))
        {
            if (!seen.Contains(true)) continue;
            var tile = -1;
            if (mesh.NeedsTile) mesh.SetTile(tile = atlas.Take());
            meshes.Add((mesh, seen, tile));
        }
        atlas.Reserve();
        var scratch = new uint[VoxelChunkCells.CellCount];
        foreach (var (mesh, seen, tile) in meshes)
        {
            if (tile >= 0) atlas.Upload(tile, volume.ChunkColors(mesh.ChunkIndex, scratch));
            for (var q = 0; q < mesh.QuadCount; q++)
                if (seen[q]) add(mesh, q);
        }
    }
}
