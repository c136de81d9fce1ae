namespace Studio.Storage;

/// <param name="ParamsJson">The event's parameters as compact JSON text, or null when it had none.</param>
internal sealed record CollectedEvent(string Name, string? ParamsJson, long TimeMs);
