using Platform;
using Platform.Storage;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Parameters;
using PellarSdk.Morvane.Resolvers.Experiments;
using PellarSdk.Morvane.Utils;
using Sdk.Tests.Support;
using static Sdk.Tests.RemoteConfig.Documents;

namespace Sdk.Tests.RemoteConfig;

public sealed class ExperimentsResolverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the store is private to one test, yet it
    /// outlives MorvaneStorage.Reset. That lets a test imitate a later process on the same device.
    /// </summary>
    private readonly MemoryPreferencesStore _store = new();

    // Made inside each test, so the delayed table writes belong to the engine's main-thread context.
    private SdkWorld Start()
    {
        // The order matters: leftovers of an earlier test go first, then the world is set up over
        // the store, and only then does Initialize load the enrolment tables.
        Morvane.Reset();
        var world = new SdkWorld(_store);
        MorvaneStorage.Initialize();
        // A fixed seed makes the draws repeat from run to run. The statistical tests seed again
        // with their own number just before counting.
        GameRandom.Seed(7);
        return world;
    }

    public void Dispose() => Morvane.Reset();

    [Fact]
    public void A_device_that_loses_the_draw_is_out_of_the_experiment_for_good()
    {
        using var world = Start();
        // A share of 0 makes losing the draw certain, so the default 30 stays.
        var lost = Resolve(Experiment(5, Variant(1, "null", ("reward_delay", "45")), percentage: "0"));

        Assert.Empty(lost.Selected);
        Assert.Equal(30, lost.Value("reward_delay"));
        Assert.True(MorvaneStorage.IsExperimentSkipped(5));

        // With a share of 100 the draw could not be lost, so staying on 30 shows that the stored
        // skip mark decides before the new share is looked at.
        var raised = Resolve(Experiment(5, Variant(1, "null", ("reward_delay", "45")), percentage: "100"));
        Assert.Empty(raised.Selected);
        Assert.Equal(30, raised.Value("reward_delay"));
    }

    [Fact]
    public void A_won_draw_applies_the_variant_and_reports_the_enrolment_without_saving_it()
    {
        using var world = Start();
        var won = Resolve(Experiment(5, Variant(9, "null", ("reward_delay", "45"))));

        // The pair is experiment id, then variant id. The two numbers differ so that a swap would
        // show.
        Assert.Equal([new(5, 9)], won.Selected);
        Assert.Equal(45, won.Value("reward_delay"));
        // 0 stands for "no variant saved". Resolve only reports the enrolment; saving follows in
        // Activate, once the push has succeeded.
        Assert.Equal(0, MorvaneStorage.GetSavedVariantId(5));
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
    }

    [Theory]
    [InlineData("running", 45)]
    [InlineData("collecting", 45)]
    [InlineData("skipped", 30)]
    public void An_enrolled_device_keeps_its_variant_while_the_experiment_runs_or_collects(string status, long expected)
    {
        using var world = Start();
        // Saved variant 2 has a share of 0 while variant 1 takes the full 100, so a fresh draw
        // would give 10. The value 45 can only come from the saved id.
        MorvaneStorage.SaveVariant(5, 2);
        // Rules, share and draw no longer count for an enrolled device.
        var result = Resolve(Experiment(5, Variant(1, "100", ("reward_delay", "10")) + "," + Variant(2, "0", ("reward_delay", "45")),
            status: status, percentage: "0", newUsersOnly: true, segments: NoDevice));

        // Selected carries new enrolments only: a variant kept from storage is applied without
        // being reported again.
        Assert.Empty(result.Selected);
        Assert.Equal(expected, result.Value("reward_delay"));
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
    }

    [Fact]
    public void A_saved_variant_the_document_no_longer_lists_has_no_effect_and_stays_saved()
    {
        using var world = Start();
        MorvaneStorage.SaveVariant(5, 3);
        // The saved id 3 matches nothing in the list. The device is not drawn again into variant
        // 1, so the default 30 applies.
        var result = Resolve(Experiment(5, Variant(1, "null", ("reward_delay", "45"))));

        Assert.Empty(result.Selected);
        Assert.Equal(30, result.Value("reward_delay"));
        Assert.Equal(3, MorvaneStorage.GetSavedVariantId(5));
    }

    [Theory]
    [InlineData("collecting", false)]
    [InlineData("skipped", false)]
    public void Only_running_experiments_enrol_new_devices(string status, bool _)
    {
        using var world = Start();
        var result = Resolve(Experiment(5, Variant(1, "null", ("reward_delay", "45")), status: status));
        Assert.Empty(result.Selected);
        Assert.Equal(30, result.Value("reward_delay"));
        // Being passed over because of the status leaves no skip mark, so it does not shut the
        // device out for good.
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
    }

    [Fact]
    public void A_device_outside_the_audience_is_not_a_candidate_and_nothing_is_recorded()
    {
        using var world = Start();
        // A share of 0 would lose any draw and leave a skip mark. The missing mark therefore shows
        // that the audience is checked before the draw.
        var result = Resolve(Experiment(5, Variant(1, "null", ("reward_delay", "45")), percentage: "0", segments: NoDevice));
        Assert.Empty(result.Selected);
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
    }

    [Fact]
    public void New_users_only_experiments_enrol_only_during_the_first_launch()
    {
        using var world = Start();
        var experiment = Experiment(5, Variant(1, "null", ("reward_delay", "45")), newUsersOnly: true);
        Assert.True(MorvaneStorage.IsFirstLaunch);
        // This enrols without saving, so storage still has no variant for experiment 5, and the
        // next Resolve depends on the first-launch flag alone.
        Assert.Equal([new(5, 1)], Resolve(experiment).Selected);

        // A later process: the first-launch marker is set now.
        MorvaneStorage.Reset();
        // Reset drops the loaded state but _store keeps the marker, so this second load no longer
        // counts as a first launch.
        MorvaneStorage.Initialize();
        Assert.False(MorvaneStorage.IsFirstLaunch);
        Assert.Empty(Resolve(experiment).Selected);

        // Once a variant is saved the new-users rule stops mattering, and the same document gives
        // 45.
        MorvaneStorage.SaveVariant(5, 1);
        Assert.Equal(45, Resolve(experiment).Value("reward_delay"));
    }

    [Fact]
    public void Of_two_experiments_on_one_key_the_earlier_applies_and_the_later_is_passed_over_without_a_skip()
    {
        using var world = Start();
        // Experiment 5 claims reward_delay. Experiment 6 wants that key too and is dropped as a
        // whole, so its claim on "other" does not count either, and experiment 7 can still take
        // that key and set it to 2.
        var result = Resolve(
            Experiment(5, Variant(1, "null", ("reward_delay", "45"))),
            Experiment(6, Variant(2, "null", ("reward_delay", "60"), ("other", "1"))),
            Experiment(7, Variant(3, "null", ("other", "2"))));

        Assert.Equal([new(5, 1), new(7, 3)], result.Selected);
        Assert.Equal(45, result.Value("reward_delay"));
        Assert.Equal(2, result.Value("other"));
        Assert.False(MorvaneStorage.IsExperimentSkipped(6));
    }

    [Fact]
    public void An_enrolled_experiment_also_claims_its_keys_against_later_candidates()
    {
        using var world = Start();
        // An enrolment saved earlier holds reward_delay even while its experiment is only
        // collecting. Experiment 6 is therefore not enrolled, and 45 stands rather than 60.
        MorvaneStorage.SaveVariant(5, 1);
        var result = Resolve(
            Experiment(5, Variant(1, "null", ("reward_delay", "45")), status: "collecting"),
            Experiment(6, Variant(2, "null", ("reward_delay", "60"))));

        Assert.Empty(result.Selected);
        Assert.Equal(45, result.Value("reward_delay"));
    }

    [Fact]
    public void A_variant_that_uses_the_default_undoes_a_fitting_condition()
    {
        using var world = Start();
        const string everyone = """{ "id": 1, "name": "everyone", "priority": 0, "segments": [], "performed_events": [] }""";
        // Condition 1 has no segments or events, so it fits the device and selects 45. The variant
        // value "default" then puts the parameter back on 30.
        var document = Document(
            Parameter(1, "reward_delay", "30", """[ { "value": 45, "condition_id": 1 } ]"""),
            everyone,
            Experiment(5, Variant(1, "null", ("reward_delay", "default"))));
        // The control case: the same parameter and condition without the experiment give 45, so
        // the 30 below is the variant's doing.
        var conditionOnly = Document(Parameter(1, "reward_delay", "30", """[ { "value": 45, "condition_id": 1 } ]"""), everyone);

        Assert.Equal(45, Morvane.Resolve(Parse(conditionOnly), Audiences.Default).Config.GetValue("reward_delay").LongValue);
        Assert.Equal(30, Morvane.Resolve(Parse(document), Audiences.Default).Config.GetValue("reward_delay").LongValue);
    }

    [Fact]
    public void A_variant_key_that_no_parameter_has_is_ignored()
    {
        using var world = Start();
        // The unknown key is skipped without spoiling the rest of the variant, and no entry is
        // created for it.
        var result = Resolve(Experiment(5, Variant(1, "null", ("unknown", "1"), ("reward_delay", "45"))));
        Assert.Equal(45, result.Value("reward_delay"));
        Assert.False(result.Config.HasValue("unknown"));
    }

    [Theory]
    [InlineData("paused", "status \"paused\"")]
    [InlineData("Running", "status \"Running\"")]
    public void An_unknown_status_fails_the_activation(string status, string message)
    {
        using var world = Start();
        // The "Running" row shows that the status is compared with regard to case. The variant
        // sets no keys, so the failure comes from the status alone.
        var error = Assert.ThrowsAny<Exception>(() => Resolve(Experiment(5, Variant(1, "null"), status: status)));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_candidate_without_variants_fails_the_activation()
    {
        using var world = Start();
        Assert.Throws<InvalidOperationException>(() => Resolve(Experiment(5, "")));
    }

    [Fact]
    public void The_variant_draw_follows_the_shares()
    {
        using var world = Start();
        // A 50, B null, C 0: shares of 50, 25 and 25 percent. 100,000 enrolments of a fresh device each time.
        var experiment = Parse(Document(Parameter(1, "reward_delay", "30"),
            experiments: Experiment(5, Variant(1, "50") + "," + Variant(2, "null") + "," + Variant(3, "0"))));
        // The resolver is called directly, and the parsed input is reused, to keep 100,000 rounds
        // cheap. Nothing saves the variant in between, so each round draws afresh.
        var resolver = new ExperimentsResolver(experiment["experiments"]!.AsArray().Select(e => e!.AsObject()));
        var parameters = new List<Parameter> { new(Json.Object(Parameter(1, "reward_delay", "30"))) };

        GameRandom.Seed(20261224);
        var counts = new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 };
        const int draws = 100_000;
        // Looking up id 5 requires an enrolment in each round, so a missed one fails the test
        // instead of lowering the counts.
        for (var i = 0; i < draws; i++) counts[resolver.ResolveExperiments(parameters, Audiences.Default)[5]]++;

        // Variant 1 takes 50 percent, and the remaining 50 is split evenly between the null and
        // the 0 share. A 0 therefore does not mean "never drawn" while some share is left over:
        // 50,000, 25,000 and 25,000 are expected.
        var expected = new Dictionary<int, double> { [1] = 0.5 * draws, [2] = 0.25 * draws, [3] = 0.25 * draws };
        // Sums squared deviation over expectation. Counts of 50,200, 24,900 and 24,900 would give
        // 0.8 + 0.4 + 0.4 = 1.6, well under the limit.
        var chiSquare = counts.Sum(c => Math.Pow(c.Value - expected[c.Key], 2) / expected[c.Key]);
        // Two degrees of freedom: 13.82 is exceeded by chance once in a thousand runs.
        Assert.True(chiSquare < 13.82, $"chi-square {chiSquare:F2} for counts {string.Join(", ", counts)}");
    }

    [Fact]
    public void The_enrolment_draw_follows_the_experiment_share()
    {
        using var world = Start();
        var document = Parse(Document(Parameter(1, "reward_delay", "30"), experiments: Experiment(5, Variant(1, "null"), percentage: "30")));
        GameRandom.Seed(99);
        var enrolled = 0;
        const int devices = 20_000;
        for (var i = 0; i < devices; i++)
        {
            // Each round needs a device without history. Reset drops the loaded tables, deleting
            // the key removes the stored skip marks, and Initialize loads empty tables. Without
            // this a single loss would exclude the device from all later rounds.
            MorvaneStorage.Reset();
            _store.DeleteKey("@PELLAR_SDK/MORVANE/SE");
            MorvaneStorage.Initialize();
            if (Morvane.Resolve(document, Audiences.Default).Selected.Count == 1) enrolled++;
        }
        var expected = 0.3 * devices;
        // Both outcomes count, enrolled (6,000 expected) and not enrolled (14,000). With 6,100
        // enrolled the sum is 10,000/6,000 + 10,000/14,000, about 2.38.
        var chiSquare = Math.Pow(enrolled - expected, 2) / expected + Math.Pow(devices - enrolled - (devices - expected), 2) / (devices - expected);
        // One degree of freedom: 10.83 at one in a thousand.
        Assert.True(chiSquare < 10.83, $"chi-square {chiSquare:F2} for {enrolled} of {devices}");
    }

    [Fact]
    public void An_experiment_at_full_share_enrols_the_device_even_when_the_draw_is_the_one_nearest_to_one()
    {
        using var world = Start();
        // With seed 7 the double drawn at index 3,939,271 lies within 2^-25 of 1, where a plain cast to float gives 1.
        const int nearestToOne = 3_939_271;
        GameRandom.Seed(7);
        // The variant's draw comes first, then the enrolment draw.
        for (var i = 0; i < nearestToOne - 1; i++) Assert.InRange(GameRandom.Value, 0f, MathF.BitDecrement(1f));

        var enrolled = Resolve(Experiment(5, Variant(9, "null", ("reward_delay", "45")), percentage: "100"));

        Assert.Equal([new(5, 9)], enrolled.Selected);
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
    }

    // A segment no device of the tests fits.
    private const string NoDevice = """[ { "id": 1, "type": "string", "value": ["XX"], "option": "device_country", "condition": "=" } ]""";

    /// <summary>
    /// Each argument is one experiment, and their order is the document order, which decides who
    /// claims a shared key first. Storage carries over between calls within one test.
    /// </summary>
    private static Outcome Resolve(params string[] experiments)
    {
        var document = Document(Parameter(1, "reward_delay", "30") + "," + Parameter(2, "other", "0"), experiments: string.Join(",", experiments));
        var (config, selected) = Morvane.Resolve(Parse(document), Audiences.Default);
        return new Outcome(config, selected.ToList());
    }

    private sealed record Outcome(MorvaneConfig Config, List<KeyValuePair<int, int>> Selected)
    {
        /// <summary>
        /// A key the table lacks reads as 0 instead of failing, so absence has to be checked with
        /// HasValue.
        /// </summary>
        public long Value(string key) => Config.GetValue(key).LongValue;
    }
}
