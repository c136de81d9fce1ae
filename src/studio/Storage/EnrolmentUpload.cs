/*
 * Carries one device's reported enrolments from reader to store.
 */
namespace Studio.Storage;

internal sealed record EnrolmentUpload(DeviceMembers Device, IReadOnlyList<Enrolment> Variants);
