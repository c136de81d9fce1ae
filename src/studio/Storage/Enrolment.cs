/*
 * Records which variant a device got in one experiment.
 */
namespace Studio.Storage;

internal sealed record Enrolment(int ExperimentId, int VariantId);
