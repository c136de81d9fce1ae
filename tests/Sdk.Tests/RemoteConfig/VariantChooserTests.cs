using PellarSdk.Morvane.Resolvers.Experiments;

namespace Sdk.Tests.RemoteConfig;

public class VariantChooserTests
{
    [Theory]
    // A 50, B null and C 0: B and C take 25 each (totals 50, 75, 100).
    [InlineData("[50, null, 0]", 0f, "A")]
    [InlineData("[50, null, 0]", 50f, "A")]
    [InlineData("[50, null, 0]", 60f, "B")]
    [InlineData("[50, null, 0]", 75f, "B")]
    [InlineData("[50, null, 0]", 75.01f, "C")]
    [InlineData("[50, null, 0]", 100f, "C")]
    // Shares below 100 without zero-share variants: past every total falls to the last.
    [InlineData("[30, 30]", 30f, "A")]
    [InlineData("[30, 30]", 45f, "B")]
    [InlineData("[30, 30]", 90f, "B")]
    // Only zero shares: an equal split.
    [InlineData("[0, 0, 0, 0]", 24.9f, "A")]
    [InlineData("[0, 0, 0, 0]", 25.1f, "B")]
    [InlineData("[0, 0, 0, 0]", 99f, "D")]
    // Shares above 100 leave nothing for the zero-share variant.
    [InlineData("[80, 40, 0]", 100f, "B")]
    public void A_draw_picks_the_first_variant_whose_running_total_reaches_it(string shares, float draw, string expected)
    {
        var variants = Variants(shares);
        Assert.Equal(expected, VariantChooser.Choose(1, variants, draw).Name);
    }

    [Fact]
    public void An_experiment_without_variants_cannot_choose()
    {
        var error = Assert.Throws<InvalidOperationException>(() => VariantChooser.Choose(12, [], 10f));
        Assert.Contains("Experiment 12", error.Message);
    }

    internal static List<ExperimentVariant> Variants(string shares) =>
        Json.Objects(shares.TrimStart('[').TrimEnd(']').Split(',')
                .Select((share, i) => $$"""{ "id": {{i + 1}}, "name": "{{(char)('A' + i)}}", "percentage": {{share.Trim()}}, "parameters": [] }""")
                .Aggregate("[", (json, variant) => json == "[" ? json + variant : json + "," + variant) + "]")
            .Select(data => new ExperimentVariant(data)).ToList();
}
