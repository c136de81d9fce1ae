using System.Text.Json.Nodes;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Parameters;

/// <summary>The value a parameter takes when one condition fits.</summary>
internal sealed record ParameterValueByCondition
{
    public ParameterValueByCondition(JsonObject data)
    {
        Value = DocumentMembers.OptionalValue(data, "value");
        ConditionId = DocumentMembers.Int(data, "condition_id");
    }

    public JsonNode? Value { get; }
    public int ConditionId { get; }
}
