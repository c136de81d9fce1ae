/*
 * Pairs a device's stored members with its activity figures.
 */
namespace Studio.Storage;

internal sealed record DeviceSummary(DeviceMembers Members, DateTimeOffset FirstSeen, DateTimeOffset LastSeen, long EventCount);
