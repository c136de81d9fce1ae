namespace Services.Analytics;

/// <summary>The game's one entry to analytics.</summary>
public interface IAnalyticsService
{
    /// <summary>Brings up the back ends and the session; calls made before are replayed at its end.</summary>
    Task Bootstrap();

    void TrackEvent(string category, string action,
        IDictionary<string, object?>? parameters = null, IReadOnlyDictionary<string, object?>? options = null);
}
