using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Native;
using Platform.Rendering;
using Raylib_cs;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `drawcost FILE.vox [FRAMES [YAW-STEP [OCCLUSION]]]`: what the game's voxel renderer costs the frame's thread, apart from the
/// rest of the game, at the level camera (960x540). Each frame draws the model through the renderer with culling on,
/// turning the camera by YAW-STEP degrees (default 0: still); reports medians of the draw call's wall and thread CPU
/// time less the culling it reports, of the swap, and the triangles and draw calls per frame. Thread CPU time moves
/// less than wall time on a loaded machine.
/// </summary>
internal static class DrawCost
{
    public static void Run(string[] args)
    {
        var level = GameBuild.ReadModel(args[0]);
        var frames = args.Length > 1 ? int.Parse(args[1]) : 300;
        var yawStep = args.Length > 2 ? float.Parse(args[2]) : 0f;
        var occlusion = args.Length <= 3 || bool.Parse(args[3]);
        var (volume, worldSize, volumeToWorld) = PlacedLevel.Of(level);

        MemoryTuning.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(LevelCameraPose.Width, LevelCameraPose.Height, "drawcost");
        Raylib.SetTargetFPS(0);
        var renderer = new RaylibVoxelVolumeRenderer(volume, occlusion);
        List<double> wall = [], cpu = [], swap = [], triangles = [], calls = [];
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            var pose = LevelCameraPose.Of(worldSize, f * yawStep, 0);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 60, 255));
            Raylib.BeginMode3D(pose.Camera);
            var started = Stopwatch.GetTimestamp();
            var cpuStarted = ThreadCpuMilliseconds();
            renderer.Draw(volumeToWorld, pose.View, pose.Rays);
            var cull = renderer.LastFrameCullMilliseconds;
            wall.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds - cull);
            cpu.Add(ThreadCpuMilliseconds() - cpuStarted - cull);
            Raylib.EndMode3D();
            var swapStarted = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            swap.Add(Stopwatch.GetElapsedTime(swapStarted).TotalMilliseconds);
            triangles.Add(renderer.LastFrameTrianglesDrawn);
            calls.Add(renderer.LastFrameDrawCalls);
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        foreach (var list in new[] { wall, cpu, swap, triangles, calls }) list.RemoveRange(0, Math.Min(10, list.Count / 2));
        Console.WriteLine($"drawcost {Path.GetFileName(args[0])} yaw step {yawStep}, occlusion {occlusion}: draw less culling ms median {FrameStats.Percentile(wall, 50):F2}"
            + $" (thread cpu {FrameStats.Percentile(cpu, 50):F2}), swap {FrameStats.Percentile(swap, 50):F2}, triangles {FrameStats.Percentile(triangles, 50)},"
            + $" draw calls {FrameStats.Percentile(calls, 50)}");
    }

    private static double ThreadCpuMilliseconds() => ThreadCpu.Nanoseconds() / 1e6;
}
