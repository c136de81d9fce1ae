namespace PellarSdk.Lorrik.Data;

/// <summary>One user-property change: a name and any value (text, number, boolean, null or JSON value).</summary>
public readonly record struct UserPropData(string Name, object? Value);
