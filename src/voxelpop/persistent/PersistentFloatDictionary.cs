using System.Globalization;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Values kept as invariant text (a decimal comma reads too); text that does not parse reads as 0, not as the caller's default.</summary>
public sealed class PersistentFloatDictionary(string uniquePrefixKey) : PersistentSpecialTypeDictionary<float>(uniquePrefixKey)
{
    protected override float ConvertFromString(string stringValue) =>
        StoredDecimalText.TryParse(stringValue, out var value) ? (float)value : 0;

    protected override string ConvertToString(float value) => value.ToString(CultureInfo.InvariantCulture);
}
