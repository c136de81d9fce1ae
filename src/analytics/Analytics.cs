using Velomi.Analytics.Modules;
using Velomi.Analytics.Utils;

namespace Velomi.Analytics;

/// <summary>
/// The analytics hub: fans calls out to every registered module that can take them, in registration order, and
/// adds the session number and retention day to every event.
/// </summary>
public static class Analytics
{
    private static readonly List<IUserIdTracker> _userIdTrackers = new();
    private static readonly List<IUserPropsTracker> _userPropsTrackers = new();
    private static readonly List<IScreensTracker> _screensTrackers = new();
    private static readonly List<IEventsTracker> _eventsTrackers = new();
    private static readonly List<INotificationsTracker> _notificationsTrackers = new();
    private static readonly List<IProductViewTracker> _productViewTrackers = new();

    public static IReadOnlyList<IUserIdTracker> UserIdTrackers => _userIdTrackers;
    public static IReadOnlyList<IUserPropsTracker> UserPropsTrackers => _userPropsTrackers;
    public static IReadOnlyList<IScreensTracker> ScreensTrackers => _screensTrackers;
    public static IReadOnlyList<IEventsTracker> EventsTrackers => _eventsTrackers;
    public static IReadOnlyList<INotificationsTracker> NotificationsTrackers => _notificationsTrackers;
    public static IReadOnlyList<IProductViewTracker> ProductViewTrackers => _productViewTrackers;

    /// <summary>Starts the session logic; called once, after the modules are registered.</summary>
    public static void Initialize() => Session.Initialize();

    /// <summary>Enters the module in the list of every tracker interface it implements; twice if registered twice.</summary>
    public static void RegisterAnalyticsModule(object module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (module is IUserIdTracker userId) _userIdTrackers.Add(userId);
        if (module is IUserPropsTracker userProps) _userPropsTrackers.Add(userProps);
        if (module is IScreensTracker screens) _screensTrackers.Add(screens);
        if (module is IEventsTracker events) _eventsTrackers.Add(events);
        if (module is INotificationsTracker notifications) _notificationsTrackers.Add(notifications);
        if (module is IProductViewTracker productView) _productViewTrackers.Add(productView);
    }

    /// <summary>A module's error stops the dispatch and reaches the caller.</summary>
    public static void SetUserProperty(string name, object? value)
    {
        foreach (var tracker in _userPropsTrackers.ToArray()) tracker.SetUserProperty(name, value);
    }

    public static void SetUserPropertiesBulk(IEnumerable<KeyValuePair<string, object?>> userProps)
    {
        foreach (var (name, value) in userProps.ToArray()) SetUserProperty(name, value);
    }

    /// <summary>
    /// Sets "session_number" and "retention_day" (decimal texts) in the parameters, changing a caller's map in
    /// place, and hands the same map to every events tracker.
    /// </summary>
    public static void TrackEvent(string category, string action,
        IDictionary<string, object?>? parameters = null, IReadOnlyDictionary<string, object?>? options = null)
    {
        parameters ??= new Dictionary<string, object?>();
        parameters["session_number"] = Session.GetSessionNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        parameters["retention_day"] = Session.GetRetentionDay().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var tracker in _eventsTrackers.ToArray()) tracker.TrackEvent(category, action, parameters, options);
    }

    /// <summary>Forgets every module and the session, as a new process would; for tests.</summary>
    internal static void Reset()
    {
        _userIdTrackers.Clear();
        _userPropsTrackers.Clear();
        _screensTrackers.Clear();
        _eventsTrackers.Clear();
        _notificationsTrackers.Clear();
        _productViewTrackers.Clear();
        Session.Reset();
    }
}
