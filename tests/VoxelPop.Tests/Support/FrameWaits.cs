using System.Diagnostics;
using Platform;

namespace VoxelPop.Tests.Support;

public static class FrameWaits
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Requests finish in real time, so the bound is real
    /// time too; it is generous because it only matters when something is broken.
    /// </summary>
    public static void RunFramesUntil(this Engine engine, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Still waiting after {seconds} s.");
            engine.RunFrame();
            Thread.Yield();
        }
    }

    public static void RunFrames(this Engine engine, int count)
    {
        for (var i = 0; i < count; i++) engine.RunFrame();
    }

    /// <summary>Runs frames until game time reaches <paramref name="gameTime"/> (the frame that crosses it is not run).</summary>
    public static void RunFramesBefore(this Engine engine, double gameTime)
    {
        while (Time.GameTime + Time.DeltaTime < gameTime - 1e-9) engine.RunFrame();
    }
}
