/*
 * Carries one event row from GetEventsAsync; ParamsJson may be null.
 */
namespace Studio.Storage;

internal sealed record StoredEvent(
    long Id, DateTimeOffset ReceivedAt, string Idfm, string Platform, string AppVersion, string OsVersion,
    string Name, string? ParamsJson, long TimeMs);
