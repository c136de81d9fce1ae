using System.Text.Json.Nodes;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Conditions.Checkers;

/// <summary>A rule on how often the user triggered a named event.</summary>
internal sealed class PerformedEventChecker : BaseConditionChecker
{
    private readonly int _id;
    private readonly string _eventName;
    private readonly int _eventCountValue;
    private readonly string _condition;

    public PerformedEventChecker(JsonObject data)
    {
        _id = DocumentMembers.Int(data, "id");
        _eventName = DocumentMembers.Text(data, "name");
        _eventCountValue = DocumentMembers.Int(data, "count");
        _condition = DocumentMembers.Text(data, "condition");
    }

    public int Id => _id;

    public bool IsFit(AudienceProperties audience)
    {
        var counters = audience.EventCounters;
        if (_condition == "not_set") return !counters.ContainsKey(_eventName);
        if (_condition.Length == 0) return false;
        if (!counters.TryGetValue(_eventName, out var count)) return false;
        // There is no "set" operator: it reaches the numeric test, which knows no such operator.
        return TestNumeric(count, _condition, [_eventCountValue]);
    }
}
