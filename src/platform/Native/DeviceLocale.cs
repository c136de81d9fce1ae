using System.Globalization;

namespace Platform.Native;

/// <summary>
/// The user's locale: the current culture, or, where the process runs with the invariant culture, the
/// environment's locale (LC_ALL, LC_MESSAGES, LANG such as de_AT.UTF-8).
/// </summary>
public static class DeviceLocale
{
    /// <summary>The language code as the locale names it (for example en) and the country code (for example US, may be "").</summary>
    public static (string Language, string Country) Current
    {
        get
        {
            var culture = CultureInfo.CurrentCulture;
            if (!string.IsNullOrEmpty(culture.Name)) return Parse(culture.Name);
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrEmpty(value)) return Parse(value);
            }
            return ("", "");
        }
    }

    /// <summary>
    /// Splits a locale name (en-US, de_AT.UTF-8, sr_RS@latin) into language and country. The C and POSIX locales
    /// name no language: both parts are "".
    /// </summary>
    public static (string Language, string Country) Parse(string name)
    {
        var core = name.Split('.', '@')[0];
        if (core is "" or "C" or "POSIX") return ("", "");
        var parts = core.Split('-', '_');
        var language = parts[0];
        var country = parts.Skip(1).FirstOrDefault(p => p.Length == 2 || (p.Length == 3 && p.All(char.IsDigit))) ?? "";
        return (language, country);
    }
}
