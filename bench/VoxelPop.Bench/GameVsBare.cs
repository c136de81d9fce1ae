using System.Diagnostics;
using Platform;
using Platform.Window;
using Raylib_cs;
using VoxelPop.Scenes;

namespace VoxelPop.Bench;

/// <summary>
/// `gamebare FILE.vox [FRAMES]`: the game's still level frame against the bare frame of
/// <see cref="BareDraw"/> (the same culled quads, the same camera) in one process and one window, in alternating
/// blocks of frames. Frame times of two processes differ by up to a third on a shared machine; within one process,
/// alternating blocks, both meet the same machine. The game runs offline (no studio services) at 960x540. Prints
/// both medians and their ratio.
/// </summary>
internal static class GameVsBare
{
    private const int Block = 20;
    private const int WarmUpFrames = 60;

    public static void Run(string[] args)
    {
        var file = args[0];
        var frames = args.Length > 1 ? int.Parse(args[1]) : 2000;
        var level = GameBuild.ReadModel(file);

        var backend = new RaylibBackend(LevelCameraPose.Width, LevelCameraPose.Height, "gamebare", occlusion: true);
        using var host = GameHost.Start(backend, [level], Path.Combine(AppContext.BaseDirectory, "content"), PlacedLevel.CubeSize, firstScene: 1);
        Application.TargetFrameRate = 0; // uncapped, as the game's bench runs
        for (var f = 0; f < WarmUpFrames; f++) host.Engine.RunFrame();
        using var bare = new BareDraw.BareFrame(level, 0f, 0f);
        for (var f = 0; f < WarmUpFrames; f++) bare.Draw();

        var game = new List<double>();
        var bareTimes = new List<double>();
        for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            if (f / Block % 2 == 0)
            {
                host.Engine.RunFrame();
                game.Add(host.Engine.Stats.LastWorkMs);
            }
            else
            {
                var started = Stopwatch.GetTimestamp();
                bare.Draw();
                bareTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
        var g = FrameStats.Percentile(game, 50);
        var b = FrameStats.Percentile(bareTimes, 50);
        Console.WriteLine($"gamebare: {Path.GetFileName(file)}: game median {g:F2} ms (p99 {FrameStats.Percentile(game, 99):F2}), "
            + $"bare median {b:F2} ms (p99 {FrameStats.Percentile(bareTimes, 99):F2}), {bare.Quads} quads, ratio {g / b:F2}");
    }
}
