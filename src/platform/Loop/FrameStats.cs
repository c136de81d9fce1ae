/*
 * Collects two timings per frame in parallel lists, which grow until Clear, and works out
 * percentiles over such lists.
 */
using System.Diagnostics;

namespace Platform;

/// <summary>Per-frame timings the bench mode prints: work per frame (everything but pacing) and rendering alone.</summary>
public sealed class FrameStats
{
    private readonly List<double> _workMs = new();
    private readonly List<double> _renderMs = new();

    public IReadOnlyList<double> WorkMs => _workMs;
    public IReadOnlyList<double> RenderMs => _renderMs;

    internal void Add(double workMs, double renderMs)
    {
        _workMs.Add(workMs);
        _renderMs.Add(renderMs);
    }

    public void Clear()
    {
        _workMs.Clear();
        _renderMs.Clear();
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
