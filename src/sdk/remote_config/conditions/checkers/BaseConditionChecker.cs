/*
 * Gives rule checkers a numeric, a text and a version test, each taking the audience's value, an
 * operator and a list of operands. Ordering operators compare with the first operand only, whereas
 * equality and containment operators consider the whole list. A missing or unknown operator
 * answers false, so the rule does not fit, but a value that ToFloat cannot read as a number
 * throws. ToFloat and TextForm turn raw property or JSON values into plain numbers and texts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace PellarSdk.Morvane.Conditions.Checkers;

/// <summary>The comparison operators that segment and performed-event rules share.</summary>
internal abstract partial class BaseConditionChecker
{
    /// <summary>
    /// Equality is exact on 32-bit floats, which cannot hold every whole number above 16777216:
    /// 16777217 is rounded to 16777216 and the two count as equal.
    /// </summary>
    protected static bool TestNumeric(float propValue, string? condition, IReadOnlyList<float> conditionValues)
    {
        // Without operands even "!=" answers false.
        if (string.IsNullOrEmpty(condition) || conditionValues.Count == 0) return false;
        return condition switch
        {
            "<" => propValue < conditionValues[0],
            "<=" => propValue <= conditionValues[0],
            ">" => propValue > conditionValues[0],
            ">=" => propValue >= conditionValues[0],
            "=" => conditionValues.Contains(propValue),
            "!=" => !conditionValues.Contains(propValue),
            _ => false,
        };
    }

    /// <summary>
    /// An empty operand list is not rejected here: "=" and "contains" then answer false, "!=" and
    /// "not_contains" true. Case is ignored by lowering both sides, and an empty operand is
    /// contained in any text.
    /// </summary>
    protected static bool TestString(string propValue, string? condition, IReadOnlyList<string> conditionValues)
    {
        if (string.IsNullOrEmpty(condition)) return false;
        var value = propValue.ToLowerInvariant();
        var operands = conditionValues.Select(v => v.ToLowerInvariant());
        return condition switch
        {
            "=" => operands.Any(o => string.Equals(value, o, StringComparison.Ordinal)),
            "!=" => !operands.Any(o => string.Equals(value, o, StringComparison.Ordinal)),
            "contains" => operands.Any(o => value.Contains(o, StringComparison.Ordinal)),
            "not_contains" => !operands.Any(o => value.Contains(o, StringComparison.Ordinal)),
            _ => false,
        };
    }

    protected static bool TestVersion(string propValue, string? condition, IReadOnlyList<string> conditionValues)
    {
        if (string.IsNullOrEmpty(condition) || conditionValues.Count == 0) return false;
        var current = Version.Parse(GetCorrectVersionString(propValue));
        // The whole list is parsed before the operator is looked at, so an oversized part in a
        // later operand throws even for "<".
        var operands = conditionValues.Select(v => Version.Parse(GetCorrectVersionString(v))).ToList();
        var cmp = current.CompareTo(operands[0]);
        return condition switch
        {
            "<" => cmp < 0,
            "<=" => cmp <= 0,
            ">" => cmp > 0,
            ">=" => cmp >= 0,
            "=" => operands.Contains(current),
            "!=" => !operands.Contains(current),
            _ => false,
        };
    }

    /// <summary>Brings any text to three dot-separated decimal parts: the leftmost run of one to three numbers.</summary>
    internal static string GetCorrectVersionString(string versionString)
    {
        var parts = new[] { "0", "0", "0" };
        var match = VersionPattern().Match(versionString);
        // A text without digits therefore compares as equal to version 0.0.0.
        if (!match.Success) return "0.0.0";
        var pieces = match.Value.Split('.');
        for (var i = 0; i < pieces.Length && i < 3; i++) parts[i] = pieces[i];
        return string.Join(".", parts);
    }

    /// <summary>A value as a 32-bit float: numbers of any width, and texts that spell a number.</summary>
    protected static float ToFloat(object? value, string what)
    {
        switch (value)
        {
            case JsonValue json when json.GetValueKind() == JsonValueKind.Number: return (float)json.GetValue<double>();
            case JsonValue json when json.GetValueKind() == JsonValueKind.String: return ParseFloat(json.GetValue<string>(), what);
            case string text: return ParseFloat(text, what);
            // The type code range covers the integer types, float, double and decimal; it leaves
            // out booleans, characters and dates, which fall through to the exception.
            case IConvertible number when number.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                return number.ToSingle(CultureInfo.InvariantCulture);
        }
        throw new FormatException($"{what} must be a number, not {TextForm(value)}.");
    }

    /// <summary>The text form of a value; booleans read as True and False.</summary>
    protected static string TextForm(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        JsonValue json when json.GetValueKind() == JsonValueKind.String => json.GetValue<string>(),
        JsonValue json when json.GetValueKind() == JsonValueKind.True => "True",
        JsonValue json when json.GetValueKind() == JsonValueKind.False => "False",
        JsonNode json => json.ToJsonString(),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Invariant parsing accepts a sign, a decimal point and an exponent but no thousands
    /// separators: "1.5e2" reads as 150, while "1,000" throws.
    /// </summary>
    private static float ParseFloat(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"{what} must be a number, not \"{text}\".");

    [GeneratedRegex(@"([0-9]+(\.[0-9]+(\.[0-9]+)?)?)")]
    private static partial Regex VersionPattern();

    /// <summary>Major, minor and build, compared numerically in that order.</summary>
    private readonly record struct Version(int Major, int Minor, int Build) : IComparable<Version>
    {
        /// <summary>
        /// Needs three dot-separated runs of digits, the form GetCorrectVersionString returns.
        /// </summary>
        public static Version Parse(string threeParts)
        {
            var parts = threeParts.Split('.');
            try
            {
                return new Version(ParsePart(parts[0]), ParsePart(parts[1]), ParsePart(parts[2]));
            }
            catch (OverflowException)
            {
                // Rethrown so the message names the whole version; a part above 2147483647 ends
                // here.
                throw new OverflowException($"Version \"{threeParts}\" has a part too large for a 32-bit integer.");
            }
        }

        /// <summary>
        /// Parts compare as numbers, so 1.10.0 ranks above 1.9.3. The record's generated equality
        /// uses the same three fields, so "=" agrees with a comparison of 0.
        /// </summary>
        public int CompareTo(Version other)
        {
            var major = Major.CompareTo(other.Major);
            if (major != 0) return major;
            var minor = Minor.CompareTo(other.Minor);
            return minor != 0 ? minor : Build.CompareTo(other.Build);
        }

        /// <summary>
        /// Leading zeros vanish, which makes 1.01 equal to 1.1.
        /// </summary>
        private static int ParsePart(string part) => int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
