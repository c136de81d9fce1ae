/*
 * Pins how the remote-config module fetches, caches and activates its document, and when it falls
 * back to the cache. Each test starts a MorvaneWorld with its own local server and game clock,
 * then drives Initialize, FetchConfig and Activate in that order, mostly through Run. The tests
 * read the outcome from the returned config, the requests the server recorded, the logged errors
 * and the stored keys MORVANE/FC (document) and MORVANE/FT (fetch time). Time passes for the cache
 * only when a test advances WallClock or writes MORVANE/FT itself, so ages are exact.
 */
using PellarSdk.Core.Utils;
using PellarSdk.Morvane;
using PellarSdk.Morvane.Utils;
using Sdk.Tests.Support;
using static Sdk.Tests.RemoteConfig.Documents;

namespace Sdk.Tests.RemoteConfig;

public sealed class MorvaneFetchTests
{
    /// <summary>
    /// The value tells the tests which document answered: 45 is this one, 60 the newer one some
    /// tests serve later.
    /// </summary>
    private static readonly string Delay45 = Document(Parameter(1, "interDelayAfterRewardInSeconds", "45"));

    [Fact]
    public void A_first_start_fetches_with_the_token_and_caches_the_document_with_its_time()
    {
        using var morvane = MorvaneWorld.Start();
        morvane.Document = Delay45;

        var config = morvane.Run();

        Assert.Equal(45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
        var fetch = Assert.Single(morvane.Fetches);
        Assert.Equal("GET", fetch.Method);
        Assert.Equal("Bearer " + MorvaneWorld.Token, fetch.Header("Authorization"));
        Assert.True(MorvaneStorage.IsFirstLaunch);
        Assert.True(Storage.GetBool("MORVANE/INFL"));
        // The cache holds the parsed document written out again, so the expected text takes the
        // same path through Parse and ToJsonString instead of being compared raw.
        Assert.Equal(Parse(Delay45).ToJsonString(), Storage.GetString("MORVANE/FC"));
        var fetchTime = Storage.GetString("MORVANE/FT");
        // Unix time in milliseconds: the fixed start gives 1741964966000, which has 13 digits. In
        // seconds it would have only 10.
        Assert.Matches("^[0-9]{13}$", fetchTime);
        // Exact equality works because running frames moves game time but not WallClock.
        Assert.Equal(SdkWorld.Start.ToUnixTimeMilliseconds(), long.Parse(fetchTime));
    }

    /// <summary>
    /// Age counts in whole seconds and must exceed the 3600 s duration: 3600.9 truncates to 3600
    /// and is still fresh, while 3601 fetches. The negative row puts the stored time a day ahead of
    /// the clock.
    /// </summary>
    [Theory]
    [InlineData(3600.9, false)]
    [InlineData(3601, true)]
    [InlineData(-86400, false)]
    public void The_document_is_fetched_at_most_once_per_cache_duration(double secondsLater, bool fetchesAgain)
    {
        using var morvane = MorvaneWorld.Start();
        morvane.Document = Delay45;
        morvane.Run();
        morvane.Document = Document(Parameter(1, "interDelayAfterRewardInSeconds", "60"));

        // A fetch time ahead of the clock (the clock was set back) counts as fresh.
        if (secondsLater < 0) Storage.SetString("MORVANE/FT", SdkWorld.Start.AddSeconds(-secondsLater).ToUnixTimeMilliseconds().ToString());
        else morvane.World.WallClock.Advance(TimeSpan.FromSeconds(secondsLater));
        var config = morvane.Run();

        Assert.Equal(fetchesAgain ? 2 : 1, morvane.Fetches.Count);
        Assert.Equal(fetchesAgain ? 60 : 45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
    }

    /// <summary>
    /// Status and body must both be good: the 404 row carries a JSON object yet fails, and "[1, 2]"
    /// is valid JSON but not an object. Status 0 is never sent; it selects the dropped connection.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(404, """{ "remote_config": {} }""")]
    [InlineData(200, "not json")]
    [InlineData(200, "[1, 2]")]
    [InlineData(0, "")]
    public void A_failed_fetch_logs_one_error_and_falls_back_to_the_stale_cache(int status, string body)
    {
        using var morvane = MorvaneWorld.Start();
        morvane.Document = Delay45;
        morvane.Run();
        var cachedTime = Storage.GetString("MORVANE/FT");

        morvane.ConfigAnswer = status == 0 ? Answer.Dropped : new Answer(status, body);
        // Three days make the cache stale. Within the hour the second run would send no request
        // and the failing answer would go untested.
        morvane.World.WallClock.Advance(TimeSpan.FromDays(3));
        var config = morvane.Run();

        Assert.Equal(45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Single(morvane.Errors);
        // The old time must survive the failure, or the stale document would count as fresh and
        // delay the next attempt.
        Assert.Equal(cachedTime, Storage.GetString("MORVANE/FT"));
        Assert.Equal(2, morvane.Fetches.Count);
    }

    /// <summary>
    /// These bodies arrive with status 200 and parse as JSON objects, so only the check of their
    /// content can reject them: missing parameters, no remote_config, the key "a" twice, or an
    /// experiment without variants.
    /// </summary>
    [Theory]
    [InlineData("""{ "remote_config": {}, "experiments": [] }""")]
    [InlineData("""{ "experiments": [] }""")]
    [InlineData("""{ "remote_config": { "parameters": [ { "id": 1, "key": "a", "value": 1, "description": "", "conditions": [] }, { "id": 2, "key": "a", "value": 2, "description": "", "conditions": [] } ], "conditions": [] }, "experiments": [] }""")]
    [InlineData("""{ "remote_config": { "parameters": [], "conditions": [] }, "experiments": [ { "id": 5, "name": "e", "description": null, "status": "paused", "new_users_only": false, "percentage": 100, "variants": [], "segments": [], "performed_events": [] } ] }""")]
    [InlineData("""{ "remote_config": { "parameters": [], "conditions": [] }, "experiments": [ { "id": 5, "name": "e", "description": null, "status": "running", "new_users_only": false, "percentage": 100, "variants": [], "segments": [], "performed_events": [] } ] }""")]
    public void A_fetched_document_that_cannot_activate_leaves_the_good_cache_active_until_a_good_one_comes(string bad)
    {
        using var morvane = MorvaneWorld.Start();
        morvane.Document = Delay45;
        morvane.Run();
        var cachedText = Storage.GetString("MORVANE/FC");
        var cachedTime = Storage.GetString("MORVANE/FT");

        morvane.Document = bad;
        morvane.World.WallClock.Advance(TimeSpan.FromHours(2));
        var config = morvane.Run();

        Assert.Equal(45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Contains("not valid", Assert.Single(morvane.Errors));
        Assert.Equal(cachedText, Storage.GetString("MORVANE/FC"));
        Assert.Equal(cachedTime, Storage.GetString("MORVANE/FT"));
        // Rejecting the document must leave no mark on its experiment 5, which a later good
        // document may carry.
        Assert.False(MorvaneStorage.IsExperimentSkipped(5));

        // The server is mended: the next start fetches at once, the fetch time having stayed old.
        morvane.Document = Document(Parameter(1, "interDelayAfterRewardInSeconds", "60"));
        morvane.World.WallClock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(60, morvane.Run().GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Equal(3, morvane.Fetches.Count);
    }

    /// <summary>
    /// The stored time is only 300 s old, so age alone would skip the fetch; the unusable content
    /// has to force it. The replacement succeeds, so no error is logged.
    /// </summary>
    [Theory]
    [InlineData("""{ "remote_config": {}, "experiments": [] }""")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_fresh_cache_that_cannot_activate_is_fetched_over_at_once(string cached)
    {
        using var morvane = MorvaneWorld.Start();
        Storage.SetString("MORVANE/FC", cached);
        Storage.SetString("MORVANE/FT", SdkWorld.Start.AddMinutes(-5).ToUnixTimeMilliseconds().ToString());
        morvane.Document = Delay45;

        var config = morvane.Run();

        Assert.Equal(45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Single(morvane.Fetches);
        Assert.Empty(morvane.Errors);
    }

    [Fact]
    public void Without_a_service_address_an_old_cache_answers_without_an_error_or_a_request()
    {
        using var morvane = MorvaneWorld.Start();
        // The variant of experiment 5 overrides k, so reading 2 rather than 1 later proves that
        // experiments still resolve from the old cache.
        morvane.Document = Document(Parameter(1, "k", "1"), experiments: Experiment(5, Variant(9, "null", ("k", "2"))));
        morvane.Run();
        PellarSdk.Core.Pellar.Configure(new PellarSdk.Core.PellarSettings());
        Morvane.Reset();
        morvane.World.WallClock.Advance(TimeSpan.FromDays(3));
        // Counts requests to every path, so a variant report would fail the test as well as a
        // config fetch.
        var requests = morvane.Server.Received.Count;

        Morvane.Initialize();
        Assert.False(Morvane.HasService);
        morvane.World.Await(Morvane.FetchConfig(3600));
        var config = morvane.World.Await(Morvane.Activate());

        Assert.Equal(2, config.GetValue("k").LongValue);
        Assert.Empty(morvane.Errors);
        Assert.Equal(requests, morvane.Server.Received.Count);
    }

    [Fact]
    public void Offline_on_a_first_start_the_fetch_fails_with_an_empty_cache_carrying_the_cause()
    {
        using var morvane = MorvaneWorld.Start();
        morvane.ConfigAnswer = new Answer(503, "busy");

        // The steps are called one by one, because Run would stop at the exception from
        // FetchConfig and never reach Activate.
        Morvane.Initialize();
        var error = Assert.Throws<InvalidOperationException>(() => morvane.World.Await(Morvane.FetchConfig(3600)));

        Assert.Equal("Config cache is empty", error.Message);
        Assert.NotNull(error.InnerException);
        // With no cache to fall back on, the failure reaches the caller as an exception and is not
        // logged as well.
        Assert.Empty(morvane.Errors);
        Assert.Equal("Config cache is empty", Assert.Throws<InvalidOperationException>(() => morvane.World.Await(Morvane.Activate())).Message);
        Assert.Equal("", Storage.GetString("MORVANE/FT"));
    }

    [Fact]
    public void Without_the_sdk_the_module_refuses_to_start_but_a_fresh_cache_still_answers()
    {
        using var morvane = MorvaneWorld.Start(initializeSdk: false);
        Storage.SetString("MORVANE/FC", Delay45);
        Storage.SetString("MORVANE/FT", SdkWorld.Start.AddMinutes(-5).ToUnixTimeMilliseconds().ToString());

        var config = morvane.Run();

        Assert.Equal(["Morvane require PellarSdk initialization"], morvane.Errors);
        Assert.Equal(45, config.GetValue("interDelayAfterRewardInSeconds").LongValue);
        Assert.Empty(morvane.Fetches);
        // The refused start must not set the flag that a normal first start sets.
        Assert.False(Storage.GetBool("MORVANE/INFL"));
    }

    [Fact]
    public void Without_the_sdk_a_due_fetch_falls_back_and_experiments_cannot_be_resolved()
    {
        using var morvane = MorvaneWorld.Start(initializeSdk: false);
        // No fetch time is stored, so a fetch is due although a document is cached.
        Storage.SetString("MORVANE/FC", Document(Parameter(1, "k", "1"), experiments: Experiment(5, Variant(1, "null", ("k", "2")))));

        Morvane.Initialize();
        morvane.World.Await(Morvane.FetchConfig(3600));
        // One error comes from the refused Initialize, the other from the fetch that fell back to
        // the cache.
        Assert.Equal(2, morvane.Errors.Count());
        // The cached document carries an experiment, unlike the one in the test above, which
        // activates without the SDK.
        Assert.Throws<InvalidOperationException>(() => morvane.World.Await(Morvane.Activate()));
    }

    /// <summary>
    /// Truncation gives -3600 for -3600.99, where rounding down would give -3601. The extreme dates
    /// lie tens of billions of seconds away, far beyond int, and must clamp: a wrapped value could
    /// change sign and turn a stale cache fresh.
    /// </summary>
    [Fact]
    public void Elapsed_seconds_truncate_toward_zero_and_saturate()
    {
        var now = DateTimeOffset.UnixEpoch.AddYears(50);
        Assert.Equal(3600, Morvane.ElapsedSeconds(now.AddSeconds(-3600.99), now));
        Assert.Equal(-3600, Morvane.ElapsedSeconds(now.AddSeconds(3600.99), now));
        Assert.Equal(int.MaxValue, Morvane.ElapsedSeconds(DateTimeOffset.MinValue, now));
        Assert.Equal(int.MinValue, Morvane.ElapsedSeconds(DateTimeOffset.MaxValue, now));
    }
}
