using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Utils;
using Sdk.Tests.Support;
using static Sdk.Tests.RemoteConfig.Documents;

namespace Sdk.Tests.RemoteConfig;

public sealed class MorvaneActivationTests
{
    /// <summary>
    /// Experiment 8 stands before 3 so that the expected push shows document order, not id order.
    /// They set different keys, so neither blocks the other.
    /// </summary>
    private static readonly string TwoExperiments = Document(
        Parameter(1, "reward_delay", "30") + "," + Parameter(2, "offers_shown", "1"),
        experiments: Experiment(8, Variant(81, "null", ("reward_delay", "45"))) + "," + Experiment(3, Variant(31, "null", ("offers_shown", "2"))));

    [Fact]
    public void New_enrolments_are_reported_in_one_push_and_remembered_only_after_it_succeeded()
    {
        var store = new CountingStore();
        using var morvane = MorvaneWorld.Start(store);
        morvane.Document = TwoExperiments;

        var config = morvane.Run();
        Assert.Equal((45L, 2L), (config.GetValue("reward_delay").LongValue, config.GetValue("offers_shown").LongValue));

        var push = Assert.Single(morvane.Pushes);
        Assert.Equal("Bearer " + MorvaneWorld.Token, push.Header("Authorization"));
        var body = JsonNode.Parse(push.Body)!.AsObject();
        // Compares names and order, so an added, missing or moved member fails here.
        Assert.Equal(["idfa", "idfv", "idfm", "variants"], body.Select(m => m.Key));
        Assert.Equal(Pellar.DeviceProps.GetIDFM(), body["idfm"]!.GetValue<string>());
        Assert.Equal("""[{"experiment_id":8,"variant_id":81},{"experiment_id":3,"variant_id":31}]""", body["variants"]!.ToJsonString());

        var pushedAt = Time.GameTime;
        // The enrolments are accepted by now, but the table is written half a second later.
        // Running 0.6 seconds passes that point.
        Assert.Equal("", Storage.GetString("MORVANE/SV"));
        morvane.World.RunSeconds(0.6);
        Assert.Equal("""{"8":81,"3":31}""", Storage.GetString("MORVANE/SV"));
        // One write per enrolment saved, each half a second after it.
        var writes = store.WritesOf("@PELLAR_SDK/MORVANE/SV").ToList();
        // Saving two variants schedules two writes, and they are not merged into one.
        Assert.Equal(2, writes.Count);
        Assert.All(writes, write => Assert.InRange(write - pushedAt, 0.45, 0.55));

        // The next start keeps the device in its variants without reporting them again.
        var again = morvane.Run();
        Assert.Single(morvane.Pushes);
        Assert.Equal(45, again.GetValue("reward_delay").LongValue);
    }

    [Fact]
    public void A_failed_push_is_logged_the_values_stay_applied_and_nothing_is_remembered()
    {
        using var morvane = MorvaneWorld.Start();
        morvane.Document = TwoExperiments;
        morvane.PushAnswer = new Answer(500, """{ "error": "down" }""");

        var config = morvane.Run();
        // One second is longer than the write delay, so an empty table afterwards means that no
        // save took place, not that it is still pending.
        morvane.World.RunSeconds(1);

        Assert.Equal(45, config.GetValue("reward_delay").LongValue);
        Assert.Single(morvane.Errors);
        Assert.Equal("", Storage.GetString("MORVANE/SV"));
        // Reads the loaded table rather than the stored text, so the enrolment is not held in
        // memory either.
        Assert.Equal(0, MorvaneStorage.GetSavedVariantId(8));

        morvane.PushAnswer = Answer.OkEmpty;
        // With nothing remembered, the next start enrols the device again and sends a second push.
        morvane.Run();
        Assert.Equal(2, morvane.Pushes.Count);
    }

    [Theory]
    [InlineData("""{ "remote_config": { "parameters": [], "conditions": [], "experiments": [] } }""", "\"experiments\" is missing")]
    [InlineData("""{ "remote_config": { "parameters": [] }, "experiments": [] }""", "\"conditions\" is missing")]
    [InlineData("""{ "experiments": [] }""", "\"remote_config\" is missing")]
    [InlineData("""{ "remote_config": [], "experiments": [] }""", "\"remote_config\" must be an object")]
    public void A_document_missing_a_top_level_member_fails_to_activate(string document, string message)
    {
        using var morvane = MorvaneWorld.Start();
        CacheFresh(document);
        var error = Assert.ThrowsAny<Exception>(() => ActivateCache(morvane));
        Assert.Contains(message, error.Message);
        // Downloaded, the same document is refused before it reaches the cache.
        Storage.SetString("MORVANE/FC", "");
        Storage.SetString("MORVANE/FT", "");
        morvane.Document = document;
        var refused = Assert.ThrowsAny<Exception>(() => morvane.Run());
        Assert.Contains(message, refused.InnerException!.Message);
        Assert.Equal("", Storage.GetString("MORVANE/FC"));
    }

    // Activation alone: a fetch would replace a cache that cannot activate.
    private static void ActivateCache(MorvaneWorld morvane)
    {
        Morvane.Initialize();
        morvane.World.Await(Morvane.Activate());
    }

    // A cached document as an earlier build could have stored it, fetched a minute ago.
    private static void CacheFresh(string document)
    {
        Storage.SetString("MORVANE/FC", document);
        Storage.SetString("MORVANE/FT", SdkWorld.Start.AddMinutes(-1).ToUnixTimeMilliseconds().ToString());
    }

    [Fact]
    public void Two_parameters_with_one_key_fail_the_activation_before_any_draw()
    {
        using var morvane = MorvaneWorld.Start();
        CacheFresh(Document(Parameter(1, "k", "1") + "," + Parameter(2, "k", "2"),
            experiments: Experiment(5, Variant(1, "null", ("k", "3")), percentage: "0")));

        var error = Assert.ThrowsAny<Exception>(() => ActivateCache(morvane));

        Assert.Contains("\"k\" appears more than once", error.Message);
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));
        Assert.Empty(morvane.Pushes);
    }

    [Fact]
    public void An_empty_parameter_list_gives_an_empty_table_where_every_key_reads_as_zero()
    {
        using var morvane = MorvaneWorld.Start();
        // MorvaneWorld serves a document without parameters unless a test sets another.
        var config = morvane.Run();

        Assert.Equal(0, config.Count);
        Assert.False(config.HasValue("anything"));
        // An unknown key reads as the text "0", unlike a known parameter without a value, whose
        // text is empty.
        Assert.Equal(("0", 0L), (config.GetValue("anything").StringValue, config.GetValue("anything").LongValue));
    }

    [Fact]
    public void Conditions_see_the_device_and_the_user_of_this_process()
    {
        using var morvane = MorvaneWorld.Start();
        // Set before Run, because the conditions are evaluated during activation.
        Pellar.UserProps.SetUserProperty("level", 5L);
        Pellar.UserProps.TrackEvent("level_complete");
        // Both conditions fit, and the one with priority 1 wins over priority 2, giving 1. It fits
        // because level 5 is above 4, the event was tracked once, and the geo lookup's "CA"
        // matches "ca" despite the different case.
        morvane.Document = Document(
            Parameter(1, "k", "0", """[ { "value": 1, "condition_id": 1 }, { "value": 2, "condition_id": 2 } ]"""),
            """
            { "id": 1, "name": "canada veterans", "priority": 1,
              "segments": [ { "id": 1, "type": "string", "value": ["ca"], "option": "geo_country", "condition": "=" },
                            { "id": 2, "type": "numeric", "value": [4], "option": "level", "condition": ">" } ],
              "performed_events": [ { "id": 1, "name": "level_complete", "count": 1, "condition": ">=" } ] },
            { "id": 2, "name": "everyone", "priority": 2, "segments": [], "performed_events": [] }
            """);

        Assert.Equal(1, morvane.Run().GetValue("k").LongValue);
    }
}
