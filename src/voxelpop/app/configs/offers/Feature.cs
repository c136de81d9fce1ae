using System.Globalization;
using System.Text.Json;

namespace Configs.RemoteConfig.Data.Offers;

/// <summary>One thing an offer grants, with its value kept as text.</summary>
public sealed class Feature
{
    private string _presettedValue = "";

    public FeatureType type { get; set; }

    /// <summary>Reads the stored text; writing stores the text form of what is written. Nothing cannot be written.</summary>
    public object? Value
    {
        get => _presettedValue;
        set => _presettedValue = TextForm(value);
    }

    private static string TextForm(object? value) => value switch
    {
        null => throw new ArgumentNullException(nameof(value), "A feature's Value cannot be null."),
        string text => text,
        JsonElement { ValueKind: JsonValueKind.Null } => throw new JsonException("A feature's Value cannot be null."),
        JsonElement { ValueKind: JsonValueKind.String } element => element.GetString()!,
        JsonElement element => element.GetRawText(),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
