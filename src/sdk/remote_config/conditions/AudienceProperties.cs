namespace PellarSdk.Morvane.Conditions;

/// <summary>
/// What the rules of one activation are tested against: the device properties overlaid with the user
/// properties (a user property replaces a device property of the same name), and the event counters.
/// Taken once per activation: nothing changes them while it runs, and reading the device properties
/// may retry identifier lookups.
/// </summary>
internal sealed class AudienceProperties
{
    public AudienceProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, int> eventCounters)
    {
        Properties = properties;
        EventCounters = eventCounters;
    }

    public IReadOnlyDictionary<string, object?> Properties { get; }
    public IReadOnlyDictionary<string, int> EventCounters { get; }

    public static AudienceProperties Merge(
        IEnumerable<KeyValuePair<string, object?>> deviceProperties,
        IEnumerable<KeyValuePair<string, object?>> userProperties,
        IReadOnlyDictionary<string, int> eventCounters)
    {
        var merged = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in deviceProperties) merged[name] = value;
        foreach (var (name, value) in userProperties) merged[name] = value;
        return new AudienceProperties(merged, eventCounters);
    }
}
