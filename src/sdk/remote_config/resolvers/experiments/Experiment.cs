/*
 * Holds one experiment read from JSON, together with the checker that tests its audience.
 * ExperimentsResolver consults the status, the new-users flag and IsFit before it draws for a
 * device that has no saved variant. For a device already enrolled it uses only the status and the
 * variants.
 */
using System.Text.Json.Nodes;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Resolvers.Experiments;

/// <summary>An A/B experiment: its audience, its share of that audience and its variants.</summary>
internal sealed class Experiment
{
    private readonly ConditionsChecker _conditionsChecker = new();

    public Experiment(JsonObject data)
    {
        Id = DocumentMembers.Int(data, "id");
        Name = DocumentMembers.Text(data, "name");
        Description = DocumentMembers.Text(data, "description");
        // Id must be assigned before this call, because the error for a bad status names it.
        Status = ParseStatus(DocumentMembers.Text(data, "status"), Id);
        IsNewUsersOnly = DocumentMembers.Bool(data, "new_users_only");
        // On a scale of 100: with 25, a device is enrolled when its draw is below 0.25.
        Percentage = DocumentMembers.Float(data, "percentage");
        Variants = DocumentMembers.Objects(data, "variants").Select(v => new ExperimentVariant(v)).ToList();
        _conditionsChecker.SetupSegmentsCheckers(DocumentMembers.Objects(data, "segments"));
        _conditionsChecker.SetupPerformedEventCheckers(DocumentMembers.Objects(data, "performed_events"));
    }

    public int Id { get; }
    public string Name { get; }
    public string Description { get; }
    public ExperimentStatus Status { get; }
    public bool IsNewUsersOnly { get; }
    public float Percentage { get; }
    public IReadOnlyList<ExperimentVariant> Variants { get; }

    public bool IsFit(AudienceProperties audience) => _conditionsChecker.IsFit(audience);

    /// <summary>
    /// The match is case-sensitive, and a null status reads as "" and so throws too.
    /// </summary>
    private static ExperimentStatus ParseStatus(string text, int id) => text switch
    {
        "running" => ExperimentStatus.running,
        "collecting" => ExperimentStatus.collecting,
        "skipped" => ExperimentStatus.skipped,
        _ => throw new FormatException($"Experiment {id} has the status \"{text}\"; it must be running, collecting or skipped."),
    };
}
