using System.Text;
using System.Text.Encodings.Web;

namespace Studio.Dashboard;

/// <summary>Page building: every value from outside goes through <see cref="E"/>.</summary>
internal static class Html
{
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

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

    public static string EventTime(long unixMs) =>
        unixMs is >= -62135596800000 and <= 253402300799999 ? Time(DateTimeOffset.FromUnixTimeMilliseconds(unixMs)) : unixMs.ToString();
}
