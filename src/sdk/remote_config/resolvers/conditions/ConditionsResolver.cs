using System.Text.Json.Nodes;
using PellarSdk.Morvane.Conditions;
using PellarSdk.Morvane.Parameters;

namespace PellarSdk.Morvane.Resolvers.Conditions;

/// <summary>Gives each parameter the value of its first fitting condition, lowest priority number first.</summary>
internal sealed class ConditionsResolver
{
    private readonly List<Condition> _conditions;

    public ConditionsResolver(IEnumerable<JsonObject> conditionsData) =>
        _conditions = conditionsData.Select(data => new Condition(data)).OrderBy(c => c.Priority).ToList();

    public void ResolveConditions(IReadOnlyList<Parameter> parameters, AudienceProperties audience)
    {
        // A condition's answer cannot change within one activation, so each is evaluated at most once.
        var fits = new Dictionary<Condition, bool>();
        foreach (var parameter in parameters)
        {
            if (parameter.ValuesByConditions.Count == 0) continue;
            foreach (var condition in _conditions)
            {
                if (!parameter.ValuesByConditions.TryGetValue(condition.Id, out var valueByCondition)) continue;
                if (!fits.TryGetValue(condition, out var fit)) fits[condition] = fit = condition.IsFit(audience);
                if (!fit) continue;
                parameter.SelectValueVariant(valueByCondition.Value);
                break;
            }
        }
    }
}
