namespace Platform.Attribution;

/// <summary>
/// Where the desktop stand-in's conversion data comes from: a JSON text delivered as a success after the delay,
/// else an error text delivered as a failure, else nothing (no callback at all).
/// </summary>
public sealed record AttributionSettings
{
    /// <summary>"Attribution:ConversionData": a JSON object text.</summary>
    public string ConversionData { get; init; } = "";

    /// <summary>"Attribution:Error": used when there is no conversion data.</summary>
    public string Error { get; init; } = "";

    /// <summary>"Attribution:DelaySeconds": game time between the start and the callback.</summary>
    public double DelaySeconds { get; init; } = 1;
}
