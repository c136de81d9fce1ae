/*
 * Decides whether one device or user property satisfies a segment rule taken from a JSON object.
 * The constructor reads every member up front, so a malformed rule throws there, not while a
 * device is being tested. IsFit first settles the presence checks, then converts the property and
 * operands to the rule's value type and hands them to the matching Test method.
 */
using System.Text.Json.Nodes;
using PellarSdk.Morvane.Utils;

namespace PellarSdk.Morvane.Conditions.Checkers;

/// <summary>A rule on one device or user property: "numeric", "string" or "version" operands and an operator.</summary>
internal sealed class SegmentChecker : BaseConditionChecker
{
    private readonly int _id;
    private readonly string _valueType;
    private readonly IReadOnlyList<JsonNode?> _values;
    private readonly string _option;
    private readonly string _condition;

    public SegmentChecker(JsonObject data)
    {
        _id = DocumentMembers.Int(data, "id");
        _valueType = DocumentMembers.Text(data, "type");
        _values = DocumentMembers.Array(data, "value").ToList();
        _option = DocumentMembers.Text(data, "option");
        _condition = DocumentMembers.Text(data, "condition");
    }

    public int Id => _id;

    public bool IsFit(AudienceProperties audience)
    {
        var properties = audience.Properties;
        if (_condition == "set") return properties.ContainsKey(_option);
        if (_condition == "not_set") return !properties.ContainsKey(_option);
        if (_condition.Length == 0) return false;
        // A missing property fails every remaining operator, so even a negated comparison does not
        // match a device that lacks it; only "not_set" does.
        if (_values.Count == 0 || !properties.TryGetValue(_option, out var property)) return false;

        return _valueType switch
        {
            "numeric" => TestNumeric(ToFloat(property, $"Property \"{_option}\""), _condition,
                _values.Select(v => ToFloat(v, $"An operand of segment {_id}")).ToList()),
            "string" => TestString(TextForm(property), _condition, _values.Select(TextForm).ToList()),
            "version" => TestVersion(TextForm(property), _condition, _values.Select(TextForm).ToList()),
            _ => false,
        };
    }
}
