using PellarSdk.Morvane.Parameters;

namespace PellarSdk.Morvane;

/// <summary>The activated parameters, by key, as the game reads them.</summary>
public sealed class MorvaneConfig
{
    private readonly Dictionary<string, Parameter> _parametersMap = new(StringComparer.Ordinal);

    internal MorvaneConfig(IEnumerable<Parameter> parameters)
    {
        foreach (var parameter in parameters)
            if (!_parametersMap.TryAdd(parameter.Key, parameter))
                throw new FormatException($"The parameter key \"{parameter.Key}\" appears more than once.");
    }

    /// <summary>The parameter's selected value; for a key no parameter has, the integer 0.</summary>
    public ParameterVariant GetValue(string key) =>
        _parametersMap.TryGetValue(key, out var parameter) ? parameter.SelectedVariant : new ParameterVariant(0);

    public bool HasValue(string key) => _parametersMap.ContainsKey(key);

    public int Count => _parametersMap.Count;
}
