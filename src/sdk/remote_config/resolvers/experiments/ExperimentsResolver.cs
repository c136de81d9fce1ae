using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Parameters;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Resolvers.Experiments;

/// <summary>
/// Enrols the device in running experiments by draw, keeps enrolled devices in their variant, and applies each
/// experiment's variant over the parameters. A device that loses an experiment's draw is out of it for good.
/// </summary>
internal sealed class ExperimentsResolver
{
    private readonly List<Experiment> _experiments;

    public ExperimentsResolver(IEnumerable<JsonObject> experimentsData) =>
        _experiments = experimentsData.Select(data => new Experiment(data)).ToList();

    /// <summary>Applies the variants and answers the new enrolments (experiment id, variant id) in enrolment order.</summary>
    /// <param name="dryRun">Checks a document only: no draw from the game's random sequence, nothing recorded.</param>
    public OrderedDictionary<int, int> ResolveExperiments(IReadOnlyList<Parameter> parameters, AudienceProperties audience, bool dryRun = false)
    {
        var testingParams = new HashSet<string>(StringComparer.Ordinal);
        var selected = new OrderedDictionary<int, int>();

        foreach (var experiment in _experiments)
        {
            if (MorvaneStorage.IsExperimentSkipped(experiment.Id)) continue;

            ExperimentVariant variant;
            var savedVariantId = MorvaneStorage.GetSavedVariantId(experiment.Id);
            if (savedVariantId != 0)
            {
                // Enrolled devices keep their variant without being tested again.
                if (experiment.Status == ExperimentStatus.skipped) continue;
                var saved = experiment.Variants.FirstOrDefault(v => v.Id == savedVariantId);
                if (saved == null) continue;
                variant = saved;
            }
            else
            {
                if (experiment.Status != ExperimentStatus.running) continue;
                if (experiment.IsNewUsersOnly && !MorvaneStorage.IsFirstLaunch) continue;
                if (!experiment.IsFit(audience)) continue;

                variant = dryRun ? VariantChooser.Choose(experiment.Id, experiment.Variants, 0f) : ChooseVariant(experiment);
                // An earlier experiment already sets one of these parameters: nothing is recorded, a later activation may try again.
                if (variant.Parameters.Any(p => testingParams.Contains(p.Key))) continue;

                if (!dryRun && !(GameRandom.Value < experiment.Percentage / 100f))
                {
                    MorvaneStorage.SetSkippedExperiment(experiment.Id, true);
                    continue;
                }
                selected[experiment.Id] = variant.Id;
            }

            foreach (var variantParameter in variant.Parameters) testingParams.Add(variantParameter.Key);
            variant.Apply(parameters);
        }
        return selected;
    }

    private static ExperimentVariant ChooseVariant(Experiment experiment) =>
        VariantChooser.Choose(experiment.Id, experiment.Variants, GameRandom.Value * 100f);
}
