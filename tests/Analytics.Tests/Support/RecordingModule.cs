/*
 * Test modules for the hub that differ in how they answer a call: one records it, one offers
 * markers alone, one throws. The recorder writes a text line per call into a journal passed in
 * from outside, so modules sharing one list also show the order in which they were called. Its two
 * methods are virtual so that the failing module can replace them.
 */
using Velomi.Analytics.Modules;

namespace Analytics.Tests.Support;

/// <summary>Notes every call the hub makes, into a journal shared by several modules.</summary>
public class RecordingModule(string name, List<string> journal) : IUserPropsTracker, IEventsTracker
{
    public List<IDictionary<string, object?>> ParameterMaps { get; } = new();

    public virtual void SetUserProperty(string propName, object? value) => journal.Add($"{name} prop {propName}={Show(value)}");

    public virtual void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options)
    {
        // Keeps the very map it was given, not a copy, so a test can compare instances between
        // modules and see later changes.
        ParameterMaps.Add(parameters);
        journal.Add($"{name} event {category}/{action} {string.Join(",", parameters.Select(p => $"{p.Key}={Show(p.Value)}"))}");
    }

    /// <summary>
    /// The type name tells apart values that print alike: 3 gives 3:Int32, 3L gives 3:Int64, and
    /// the text 3 gives its digit in quotes.
    /// </summary>
    public static string Show(object? value) => value switch
    {
        null => "null",
        string text => $"\"{text}\"",
        _ => $"{value}:{value.GetType().Name}",
    };
}

/// <summary>Implements only capability markers: the hub must send it nothing.</summary>
public sealed class MarkerOnlyModule : IUserIdTracker, IScreensTracker, INotificationsTracker, IProductViewTracker;

/// <summary>Fails every call it receives.</summary>
public sealed class FailingModule(List<string> journal) : RecordingModule("failing", journal)
{
    /// <summary>
    /// Throws before anything is journalled, so the failing module leaves no entry.
    /// </summary>
    public override void SetUserProperty(string propName, object? value) => throw new InvalidOperationException("property refused");

    public override void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options) =>
        throw new InvalidOperationException("event refused");
}
