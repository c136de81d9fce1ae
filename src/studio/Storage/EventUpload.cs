/*
 * Carries one device's tracked events, in order, to the store.
 */
namespace Studio.Storage;

internal sealed record EventUpload(DeviceMembers Device, IReadOnlyList<CollectedEvent> Events);
