using System.Text.Json.Nodes;
using PellarSdk.Morvane.Conditions.Checkers;

namespace PellarSdk.Morvane.Conditions;

/// <summary>A rule set: it fits when every segment rule and every performed-event rule fits (no rules fit all).</summary>
internal sealed class ConditionsChecker
{
    private readonly List<SegmentChecker> _segments = new();
    private readonly List<PerformedEventChecker> _performedEvents = new();

    public void SetupSegmentsCheckers(IEnumerable<JsonObject> segmentsData) =>
        _segments.AddRange(segmentsData.Select(data => new SegmentChecker(data)));

    public void SetupPerformedEventCheckers(IEnumerable<JsonObject> performedEventsData) =>
        _performedEvents.AddRange(performedEventsData.Select(data => new PerformedEventChecker(data)));

    public bool IsFit(AudienceProperties audience) =>
        _segments.All(segment => segment.IsFit(audience)) && _performedEvents.All(rule => rule.IsFit(audience));
}
