namespace PellarSdk.Core.UserProperties;

/// <summary>
/// The SDK's local memory of the user: the latest value of every user property and how often each event was
/// tracked. Remote-config conditions test both. The maps are live: readers see later changes.
/// </summary>
public sealed class UserProps
{
    private OrderedDictionary<string, object?> _userProperties = new();
    private OrderedDictionary<string, int> _eventCounters = new();
    private bool _loaded;

    public OrderedDictionary<string, object?> UserProperties => _userProperties;
    public OrderedDictionary<string, int> EventCounters => _eventCounters;

    /// <summary>Loads both tables from storage, once; a change made before this loads them first.</summary>
    public void Initialize()
    {
        if (_loaded) return;
        _loaded = true;
        _userProperties = UserPropsStorage.GetUserProperties();
        _eventCounters = UserPropsStorage.GetEventsCounters();
    }

    public void SetUserProperty(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Initialize();
        _userProperties[name] = value;
        UserPropsStorage.SaveUserProperties(_userProperties);
    }

    public void TrackEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Initialize();
        _eventCounters.TryGetValue(eventName, out var count);
        // Saturates: a count past the largest int would wrap negative, and a negative count is unreadable at the next start.
        _eventCounters[eventName] = count == int.MaxValue ? count : count + 1;
        UserPropsStorage.SaveEventsCounters(_eventCounters);
    }
}
