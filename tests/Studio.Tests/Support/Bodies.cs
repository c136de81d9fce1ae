/*
 * Builds the JSON bodies of the event, user property and enrolment uploads, so tests state just
 * the parts they care about. Values are pasted in as text without escaping, so callers must pass
 * strings that are already valid inside JSON.
 */
namespace Studio.Tests.Support;

/// <summary>Upload bodies as the game writes them.</summary>
internal static class Bodies
{
    /// <summary>
    /// Params is raw JSON, not a string value: "null" gives a JSON null and {"level":1} an object.
    /// The vendor id is derived, so dev-0 gets idfv-dev-0.
    /// </summary>
    public static string Events(string idfm, params (string Name, string Params, long TimeMs)[] events) =>
        $$"""
        {"platform":"android","idfa":null,"idfv":"idfv-{{idfm}}","idfm":"{{idfm}}","appsflyer_uid":"","app_version":"1.2.0","os_version":"13",
         "events":[{{string.Join(",", events.Select(e => $$"""{"event_name":"{{e.Name}}","event_params":{{e.Params}},"event_time_ms":{{e.TimeMs}}}"""))}}]}
        """;

    /// <summary>
    /// The properties are a fragment of object members without a trailing comma. The comma is added
    /// only when the fragment is not empty, so an empty one still gives valid JSON.
    /// </summary>
    public static string UserProperties(string idfm, string properties) =>
        "{\"platform\":\"android\",\"idfa\":\"ad-1\",\"idfv\":\"idfv-" + idfm + "\",\"idfm\":\"" + idfm + "\",\"appsflyer_uid\":\"af-1\"," +
        "\"user_properties\":{" + properties + (properties.Length > 0 ? "," : "") +
        "\"__app_version__\":\"1.2.0\",\"__device_type__\":\"phone\",\"__device_vendor__\":\"Acme\",\"__device_country__\":\"US\"," +
        "\"__device_locale__\":\"en\",\"__os_version__\":\"13\",\"__geo_city__\":\"Berlin\",\"__geo_country__\":\"DE\"}}";

    /// <summary>
    /// For dev-0 with (9, 1) the list becomes [{"experiment_id":9,"variant_id":1}]; with no pairs
    /// it is an empty array.
    /// </summary>
    public static string Enrolments(string idfm, params (int Experiment, int Variant)[] variants) =>
        $$"""
        {"idfa":"","idfv":"idfv-{{idfm}}","idfm":"{{idfm}}","variants":[{{string.Join(",", variants.Select(v => $$"""{"experiment_id":{{v.Experiment}},"variant_id":{{v.Variant}}}"""))}}]}
        """;
}
