using System.Text.Json.Nodes;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Resolvers.Experiments;

/// <summary>One parameter value a variant sets, or, with <see cref="UseDefaultValue"/>, sets back to its default.</summary>
internal sealed class ExperimentVariantParameter
{
    public ExperimentVariantParameter(JsonObject data)
    {
        Key = DocumentMembers.Text(data, "key");
        Value = DocumentMembers.OptionalValue(data, "value");
        UseDefaultValue = DocumentMembers.Bool(data, "use_default_value");
    }

    public string Key { get; }
    public JsonNode? Value { get; }
    public bool UseDefaultValue { get; }
}
