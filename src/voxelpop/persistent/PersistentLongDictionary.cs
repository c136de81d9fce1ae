using System.Globalization;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Values kept as text in the current locale; text that does not parse reads as 0, not as the caller's default.</summary>
public sealed class PersistentLongDictionary(string uniquePrefixKey) : PersistentSpecialTypeDictionary<long>(uniquePrefixKey)
{
    protected override long ConvertFromString(string stringValue)
    {
        try { return Convert.ToInt64(stringValue, CultureInfo.CurrentCulture); }
        catch (Exception e) when (e is FormatException or OverflowException) { return 0; }
    }
}
