/*
 * Wraps one selected value and converts it to text or to a whole number each time it is read. Each
 * property calls a private converter that switches on the runtime type, and turns the listed
 * conversion exceptions into its fallback. Nothing is cached and Value never changes, so selecting
 * another value means creating another instance.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PellarSdk.Morvane.Parameters;

/// <summary>
/// One remote value as the game reads it: a JSON value of the document, a text (a built-in default), the
/// integer 0, or nothing. Its two readings never fail; they fall back to "" and 0.
/// </summary>
public sealed class ParameterVariant
{
    public ParameterVariant(object? value) => Value = value;

    public object? Value { get; }

    public string StringValue
    {
        get
        {
            try { return TextOf(Value); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException) { return ""; }
        }
    }

    public long LongValue
    {
        get
        {
            try { return LongOf(Value); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException) { return 0; }
        }
    }

    public override string ToString() => StringValue;

    /// <summary>
    /// The JSON string arm must stay ahead of the JsonNode arm, which would return the text with
    /// its quotes and escapes. Objects, arrays, numbers and booleans read as their JSON text.
    /// </summary>
    private static string TextOf(object? value) => value switch
    {
        null => "",
        string text => text,
        JsonValue json when json.GetValueKind() == JsonValueKind.String => json.GetValue<string>(),
        JsonNode json => json.ToJsonString(),
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static long LongOf(object? value) => value switch
    {
        null => 0,
        long number => number,
        int number => number,
        double real => RoundToLong(real),
        float real => RoundToLong(real),
        bool flag => flag ? 1 : 0,
        string text => ParseDecimalInteger(text),
        JsonValue json => LongOfJson(json),
        _ => 0,
    };

    /// <summary>
    /// A number that does not read as a long, such as 2.5, goes through double and is rounded.
    /// False, objects and arrays give 0.
    /// </summary>
    private static long LongOfJson(JsonValue json) => json.GetValueKind() switch
    {
        JsonValueKind.Number => json.TryGetValue<long>(out var whole) ? whole : RoundToLong(json.GetValue<double>()),
        JsonValueKind.String => ParseDecimalInteger(json.GetValue<string>()),
        JsonValueKind.True => 1,
        _ => 0,
    };

    private static long RoundToLong(double real)
    {
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The upper bound is
        // exclusive because that double is 2^63, one more than the largest long.
        var rounded = Math.Round(real, MidpointRounding.ToEven);
        // Outside the long range (and NaN) the value cannot be converted.
        return rounded is >= -9.2233720368547758E18 and < 9.2233720368547758E18 ? (long)rounded : 0;
    }

    /// <summary>
    /// Accepts digits with an optional sign: "-5" gives -5, while "1.5", " 7" and "1,000" give 0.
    /// </summary>
    private static long ParseDecimalInteger(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) ? number : 0;
}
