using System.Globalization;

namespace Utils.Persistent.Base;

/// <summary>
/// The stored text of a float or double. Written in the invariant form, whatever the device's locale, so a locale
/// change never turns a stored value into 0; read in that form or with a decimal comma, as a writer that followed a
/// comma locale left it.
/// </summary>
internal static class StoredDecimalText
{
    public static bool TryParse(string text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        var comma = text.IndexOf(',');
        return comma >= 0 && comma == text.LastIndexOf(',') && !text.Contains('.')
            && double.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
