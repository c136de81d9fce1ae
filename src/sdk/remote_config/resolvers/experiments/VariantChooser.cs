namespace PellarSdk.Morvane.Resolvers.Experiments;

/// <summary>
/// Picks a variant by a draw in [0, 100]: variants with a share take that share, those without one split what
/// is left equally. A draw past every running total falls to the last variant. All in 32-bit floats.
/// </summary>
internal static class VariantChooser
{
    public static ExperimentVariant Choose(int experimentId, IReadOnlyList<ExperimentVariant> variants, float draw)
    {
        if (variants.Count == 0) throw new InvalidOperationException($"Experiment {experimentId} has no variants to choose from.");

        var sharedTotal = 0f;
        var zeroShareCount = 0;
        foreach (var variant in variants)
        {
            if (variant.Percentage != 0f) sharedTotal += variant.Percentage;
            else zeroShareCount++;
        }
        var zeroSharePart = zeroShareCount >= 1 ? (100f - sharedTotal) / zeroShareCount : 0f;

        var runningTotal = 0f;
        foreach (var variant in variants)
        {
            runningTotal += variant.Percentage != 0f ? variant.Percentage : zeroSharePart;
            if (draw <= runningTotal) return variant;
        }
        return variants[^1];
    }
}
