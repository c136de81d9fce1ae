namespace Velomi.Analytics.Modules;

/// <summary>A module that receives events. The parameters map is shared by every module of one call.</summary>
public interface IEventsTracker
{
    void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options);
}
