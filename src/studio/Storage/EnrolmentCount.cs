/*
 * Holds how many devices are enrolled in one variant.
 */
namespace Studio.Storage;

internal sealed record EnrolmentCount(int ExperimentId, int VariantId, long Devices);
