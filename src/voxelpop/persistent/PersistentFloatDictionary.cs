using System.Globalization;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Values kept as text in the current locale; text that does not parse reads as 0, not as the caller's default.</summary>
public sealed class PersistentFloatDictionary(string uniquePrefixKey) : PersistentSpecialTypeDictionary<float>(uniquePrefixKey)
{
    protected override float ConvertFromString(string stringValue)
    {
        try { return Convert.ToSingle(stringValue, CultureInfo.CurrentCulture); }
        catch (Exception e) when (e is FormatException or OverflowException) { return 0; }
    }
}
