/*
 * Checks which source answers RemoteConfigService.GetValue: the fetched table, the cached document
 * or the built-in defaults. A test starts a RemoteConfigWorld, sets what its local server returns,
 * and hands the Bootstrap task to world.Await, which runs engine frames until it ends. GetValue
 * throws until a bootstrap has finished. Fetch failures show up as error lines in the world's log,
 * not as exceptions, since Await would rethrow those.
 */
using Configs.RemoteConfig;
using Configs.RemoteConfig.Data.Offers;
using Services.RemoteConfig;

namespace VoxelPop.Tests.RemoteConfig;

public sealed class RemoteConfigServiceTests
{
    /// <summary>
    /// With two dollar signs single braces are plain JSON and only double braces insert a value.
    /// </summary>
    private static string Document(string parameters) =>
        $$"""{ "remote_config": { "parameters": [{{parameters}}], "conditions": [] }, "experiments": [] }""";

    /// <summary>
    /// The value goes in unquoted, so the caller passes JSON: 45 for a number, "\"x\"" for a
    /// string.
    /// </summary>
    private static string Parameter(string key, string value) =>
        $$"""{ "id": 1, "key": "{{key}}", "value": {{value}}, "description": "", "conditions": [] }""";

    /// <summary>
    /// Only the offers are set here; the delay of 30 that the tests expect comes from
    /// RemoteConfigDefaults itself.
    /// </summary>
    private static RemoteConfigDefaults Defaults() => new()
    {
        offers = [new Offer { id = "no_ads_free", type = OfferType.Free, features = [new Feature { type = FeatureType.NoAds, Value = "true" }] }],
    };

    [Fact]
    public void Remote_values_win_and_keys_the_remote_table_lacks_come_from_the_defaults()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = Document(Parameter("interDelayAfterRewardInSeconds", "45"));
        var service = new RemoteConfigService(Defaults());

        world.Await(service.Bootstrap());

        Assert.Equal(45, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
        // A default that is an object comes back as JSON with its member names unchanged and enums
        // as numbers, here Free as 2 and NoAds as 0. Renaming members or renumbering the enums
        // changes this text.
        Assert.Equal("""[{"id":"no_ads_free","type":2,"features":[{"type":0,"Value":"true"}]}]""", service.GetValue("offers").StringValue);
        // A key in neither table gives an empty value, not an exception.
        Assert.Equal(("", 0L), (service.GetValue("unknown").StringValue, service.GetValue("unknown").LongValue));
        Assert.Empty(world.Errors);
        // The count covers the fetched parameters only, not the defaults that fill the gaps.
        Assert.Contains("RemoteConfigService: activated 1 remote parameters", world.Infos);
    }

    [Fact]
    public void Without_the_remote_parameter_the_default_comes_back_as_text()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = Document(Parameter("something_else", "\"x\""));
        var service = new RemoteConfigService(Defaults());

        world.Await(service.Bootstrap());

        var delay = service.GetValue("interDelayAfterRewardInSeconds");
        Assert.Equal("30", delay.Value);
        Assert.Equal(30, delay.LongValue);
    }

    [Fact]
    public void Offline_on_a_first_start_one_error_is_logged_and_every_value_is_a_default()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigStatus = 503;
        var service = new RemoteConfigService(Defaults());

        world.Await(service.Bootstrap());

        // With no earlier run there is no cache to fall back on, so the failed fetch is reported
        // once and the defaults take over.
        var error = Assert.Single(world.Errors);
        Assert.Contains("Config cache is empty", error);
        Assert.Equal(30, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Contains("no_ads_free", service.GetValue("offers").StringValue);
    }

    [Fact]
    public void Values_asked_for_before_the_bootstrap_has_finished_fail()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = Document("");
        var service = new RemoteConfigService(Defaults());

        var error = Assert.Throws<InvalidOperationException>(() => service.GetValue("offers"));
        Assert.Equal("You have to bootstrap RemoteConfig first", error.Message);
        // No frame has run since this call, so the bootstrap is under way but unfinished, and
        // GetValue must still refuse.
        var bootstrap = service.Bootstrap();
        Assert.Throws<InvalidOperationException>(() => service.GetValue("offers"));
        world.Await(bootstrap);
        Assert.Equal(30, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
    }

    [Fact]
    public void A_failed_second_bootstrap_keeps_the_table_of_the_first()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = Document(Parameter("interDelayAfterRewardInSeconds", "45"));
        var service = new RemoteConfigService(Defaults());
        world.Await(service.Bootstrap());

        // The key "a" appears twice, which makes the document fail as a whole. The clock moves two
        // hours, past the cache's hour, so that the second bootstrap asks the server again.
        world.Server.ConfigText = Document(Parameter("a", "1") + "," + Parameter("a", "2"));
        world.WallClock.Advance(TimeSpan.FromHours(2));
        world.Await(service.Bootstrap());

        Assert.Single(world.Errors);
        Assert.Equal(45, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
    }

    [Fact]
    public void Without_the_sdk_the_service_runs_on_its_defaults()
    {
        using var world = RemoteConfigWorld.Start(initializeSdk: false);
        var service = new RemoteConfigService(Defaults());

        world.Await(service.Bootstrap());

        Assert.Contains("Morvane require PellarSdk initialization", world.Errors);
        Assert.Equal(30, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
        // The server is running and its address is configured, so an empty list shows that no
        // request was sent.
        Assert.Empty(world.Server.Fetches);
    }

    [Fact]
    public void Without_a_service_address_a_good_cache_is_activated_and_one_information_line_says_so()
    {
        using var world = RemoteConfigWorld.Start();
        world.Server.ConfigText = Document(Parameter("interDelayAfterRewardInSeconds", "45"));
        // This first run leaves the cached document that the later start depends on.
        world.Await(new RemoteConfigService(Defaults()).Bootstrap());
        var fetches = world.Server.Fetches.Count();

        // A later start, offline and past the cache's hour: the cached document still answers.
        PellarSdk.Core.Pellar.Configure(new PellarSdk.Core.PellarSettings());
        // The SDK's state is static and would outlive the first service, so it is reset by hand;
        // the world's store stays in place.
        PellarSdk.Morvane.Morvane.Reset();
        world.WallClock.Advance(TimeSpan.FromHours(5));
        // The assertions on the log below must judge the second start alone.
        world.ClearLogs();
        var service = new RemoteConfigService(Defaults());
        world.Await(service.Bootstrap());

        Assert.Equal(45, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Empty(world.Errors);
        Assert.Contains("RemoteConfigService: no remote-config service to ask; using the cached configuration", world.Infos);
        Assert.Equal(fetches, world.Server.Fetches.Count());
    }

    [Fact]
    public void Offline_on_a_first_start_the_defaults_answer_after_one_information_line_and_no_error()
    {
        using var world = RemoteConfigWorld.Start(withService: false);
        var service = new RemoteConfigService(Defaults());

        world.Await(service.Bootstrap());

        Assert.Empty(world.Errors);
        // Other code may log information too, so only the service's own lines are compared, and
        // there must be exactly one.
        Assert.Equal(["RemoteConfigService: no remote-config service to ask; using the built-in defaults"],
            world.Infos.Where(i => i.StartsWith("RemoteConfigService", StringComparison.Ordinal)));
        Assert.Equal(30, service.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Empty(world.Server.Fetches);
    }
}
