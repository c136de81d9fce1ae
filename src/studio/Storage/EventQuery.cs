namespace Studio.Storage;

/// <summary>Newest events first, optionally of one name and one device, at most <see cref="Limit"/>.</summary>
internal sealed record EventQuery(string? Name = null, string? Idfm = null, int Limit = 100);
