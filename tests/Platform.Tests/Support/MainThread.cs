using System.Diagnostics;

namespace Platform.Tests.Support;

public static class MainThread
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Work on the network finishes in real time, so
    /// the bound is in real time too; it is generous because it only matters when something is broken.
    /// </summary>
    public static void RunFramesUntil(this Platform.Engine engine, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Still waiting after {seconds} s.");
            engine.RunFrame();
            Thread.Yield();
        }
    }
}
