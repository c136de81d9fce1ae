/*
 * Stands in for the analytics service and keeps events in the order they were tracked, throwing an
 * assertion failure if a caller passes parameters or options.
 */
using Services.Analytics;

namespace VoxelPop.Tests.Ads;

/// <summary>Keeps every event the ads code tracks, as "category/action".</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = new();

    public Task Bootstrap() => Task.CompletedTask;

    public void TrackEvent(string category, string action, IDictionary<string, object?>? parameters = null,
        IReadOnlyDictionary<string, object?>? options = null)
    {
        Assert.Null(parameters);
        Assert.Null(options);
        Events.Add(category + "/" + action);
    }
}
