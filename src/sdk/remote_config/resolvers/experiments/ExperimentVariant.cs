using System.Text.Json.Nodes;
using PellarSdk.Morvane.Parameters;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Resolvers.Experiments;

/// <summary>One arm of an experiment: its share of the enrolled devices and the parameter values it sets.</summary>
internal sealed class ExperimentVariant
{
    public ExperimentVariant(JsonObject data)
    {
        Id = DocumentMembers.Int(data, "id");
        Name = DocumentMembers.Text(data, "name");
        // A null share means an equal part of what the other variants leave, as 0 does.
        Percentage = DocumentMembers.Float(data, "percentage", nullAs: 0f);
        Parameters = DocumentMembers.Objects(data, "parameters").Select(p => new ExperimentVariantParameter(p)).ToList();
    }

    public int Id { get; }
    public string Name { get; }
    public float Percentage { get; }
    public IReadOnlyList<ExperimentVariantParameter> Parameters { get; }

    public void Apply(IReadOnlyList<Parameter> parameters)
    {
        foreach (var variantParameter in Parameters)
        {
            var parameter = parameters.FirstOrDefault(p => string.Equals(p.Key, variantParameter.Key, StringComparison.Ordinal));
            parameter?.SelectValueVariant(variantParameter.UseDefaultValue ? parameter.DefaultValue : variantParameter.Value);
        }
    }
}
