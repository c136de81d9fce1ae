/*
 * Reads one condition from its JSON object and passes its segment and event rules to its own
 * ConditionsChecker, which must be set up before IsFit can answer for an audience.
 */
using System.Text.Json.Nodes;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Resolvers.Conditions;

/// <summary>A named, prioritised rule set that parameters refer to by id for an alternative value.</summary>
internal sealed class Condition
{
    private readonly ConditionsChecker _conditionsChecker = new();

    public Condition(JsonObject data)
    {
        Id = DocumentMembers.Int(data, "id");
        Name = DocumentMembers.Text(data, "name");
        Priority = DocumentMembers.Int(data, "priority");
        _conditionsChecker.SetupSegmentsCheckers(DocumentMembers.Objects(data, "segments"));
        _conditionsChecker.SetupPerformedEventCheckers(DocumentMembers.Objects(data, "performed_events"));
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>
    /// Lower numbers are tried first; ConditionsResolver's sort is stable, so equal priorities keep
    /// their document order.
    /// </summary>
    public int Priority { get; }

    public bool IsFit(AudienceProperties audience) => _conditionsChecker.IsFit(audience);
}
