using System.Text;
using System.Text.Encodings.Web;

namespace Studio.Dashboard;

/// <summary>Page building: every value from outside goes through <see cref="E"/> (form fields through <see cref="Field"/>).</summary>
internal static class Html
{
    /// <summary>Text shown as text: markup encoded, and control and bidirectional characters spelled out (see <see cref="Visible"/>).</summary>
    public static string E(string? text) => HtmlEncoder.Default.Encode(Visible(text));

    /// <summary>The value of a form field, kept exactly as stored so that saving the form unchanged changes nothing.</summary>
    public static string Field(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// Control and bidirectional characters as "\u202E": sent by a device they would otherwise reorder or hide what
    /// is around them (a device id shown reversed) while looking like nothing. Tabs and line breaks show as the
    /// white space they are.
    /// </summary>
    public static string Visible(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.AsSpan().ContainsAny(Hidden)) return text;
        var shown = new StringBuilder(text.Length + 16);
        foreach (var c in text)
            if (Hidden.Contains(c)) shown.Append($"\\u{(int)c:X4}");
            else shown.Append(c);
        return shown.ToString();
    }

    private static readonly System.Buffers.SearchValues<char> Hidden = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x20).Except([0x09, 0x0A, 0x0D]).Concat(Enumerable.Range(0x7F, 0x21))
            .Concat([0x061C, 0x200E, 0x200F, 0x2028, 0x2029, 0x202A, 0x202B, 0x202C, 0x202D, 0x202E, 0x2066, 0x2067, 0x2068, 0x2069])
            .Select(c => (char)c).ToArray());

    public static string Page(string title, string current, string body)
    {
        var nav = new StringBuilder();
        foreach (var (path, label) in new[] { ("/", "Overview"), ("/levels", "Levels"), ("/retention", "Retention"), ("/experiments", "Experiments"), ("/events", "Events"), ("/devices", "Devices"), ("/config", "Config"), ("/config/help", "Document format") })
            nav.Append($"<a href=\"{path}\"{(path == current ? " class=\"current\"" : "")}>{label}</a>");
        return $"""
            <!doctype html>
            <html lang="en">
            <head><meta charset="utf-8"><title>{E(title)} · VoxelPop studio</title>
            <link rel="stylesheet" href="/assets/dashboard.css"><script src="/assets/dashboard.js" defer></script></head>
            <body><header><strong>VoxelPop studio</strong><nav>{nav}</nav></header>
            <main><h1>{E(title)}</h1>
            {body}
            </main></body></html>
            """;
    }

    public static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'");

    /// <summary>
    /// The bounds are the years 0001 to 9999, the range FromUnixTimeMilliseconds accepts without
    /// throwing. So 0 shows as 1970-01-01 00:00:00Z, while a time outside shows as its bare number.
    /// </summary>
    public static string EventTime(long unixMs) =>
        unixMs is >= -62135596800000 and <= 253402300799999 ? Time(DateTimeOffset.FromUnixTimeMilliseconds(unixMs)) : unixMs.ToString();
}
