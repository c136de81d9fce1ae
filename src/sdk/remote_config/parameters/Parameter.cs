using System.Text.Json.Nodes;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Parameters;

/// <summary>
/// One named remote value of the document. Activation selects its value in three layers: its default, then the
/// value of the first fitting condition, then the value of an experiment's variant.
/// </summary>
internal sealed class Parameter
{
    public Parameter(JsonObject data)
    {
        Id = DocumentMembers.Int(data, "id");
        Key = DocumentMembers.Text(data, "key");
        DefaultValue = DocumentMembers.OptionalValue(data, "value");
        Description = DocumentMembers.Text(data, "description");

        var byCondition = new Dictionary<int, ParameterValueByCondition>();
        foreach (var element in DocumentMembers.Objects(data, "conditions"))
        {
            var value = new ParameterValueByCondition(element);
            if (!byCondition.TryAdd(value.ConditionId, value))
                throw new FormatException($"Parameter \"{Key}\" lists condition {value.ConditionId} more than once.");
        }
        ValuesByConditions = byCondition;

        SelectValueVariant(DefaultValue);
    }

    public int Id { get; }
    public string Key { get; }
    public JsonNode? DefaultValue { get; }
    public string Description { get; }
    public IReadOnlyDictionary<int, ParameterValueByCondition> ValuesByConditions { get; }
    public ParameterVariant SelectedVariant { get; private set; } = null!;

    public void SelectValueVariant(object? value) => SelectedVariant = new ParameterVariant(value);
}
