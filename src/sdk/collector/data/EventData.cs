namespace PellarSdk.Lorrik.Data;

/// <summary>One tracked event: its name, its parameters (may be absent) and its time in Unix epoch milliseconds.</summary>
public readonly record struct EventData(string Name, IReadOnlyDictionary<string, object?>? Params, long Timestamp);
