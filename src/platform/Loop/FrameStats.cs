using System.Diagnostics;

namespace Platform;

/// <summary>
/// The last frame's timings: work (everything but pacing) and rendering alone. Only the last is kept: a game that runs
/// for hours would otherwise keep every frame's; whoever wants a series (the bench) collects it.
/// </summary>
public sealed class FrameStats
{
    public double LastWorkMs { get; private set; }
    public double LastRenderMs { get; private set; }

    internal void Add(double workMs, double renderMs)
    {
        LastWorkMs = workMs;
        LastRenderMs = renderMs;
    }

    public static double Percentile(IReadOnlyList<double> values, double percentile)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        // Nearest rank, as a zero-based index: for 10 values, 95 gives ceil(9.5) - 1 = 9, the
        // largest. Percentile 0 gives -1, which the clamp lifts to 0.
        var rank = (int)Math.Ceiling(percentile / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
