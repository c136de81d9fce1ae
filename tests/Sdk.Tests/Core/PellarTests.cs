using Platform;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class PellarTests
{
    [Fact]
    public async Task A_second_initialisation_started_while_the_first_runs_warns_and_completes_at_once()
    {
        await using var server = await RecordingServer.StartAsync();
        // The geo lookup keeps the first initialisation running until the server answers.
        var release = new TaskCompletionSource();
        // The wait is capped at ten seconds, so a test that fails before the release does not
        // leave the server blocked.
        server.Respond = _ => { release.Task.Wait(TimeSpan.FromSeconds(10)); return Answer.Ok; };
        using var world = new SdkWorld();
        Pellar.Configure(new PellarSettings { CollectorUrl = server.BaseUrl, GeoUrl = server.BaseUrl + "/json" });

        var first = Pellar.Initialize("first");
        var second = Pellar.Initialize("second");

        // No frame has run since the call, so the second task must have been complete when it was
        // returned. It leaves the first one's token and progress alone.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);
        Assert.Contains("Initialization already in progress", world.LogsAt(LogLevel.Warning));
        Assert.Equal("first", Pellar.Token);
        Assert.False(Pellar.IsInitialized);

        release.SetResult();
        world.Await(first);
        Assert.True(Pellar.IsInitialized);
    }

    [Fact]
    public async Task Initialising_again_after_success_warns_and_keeps_the_first_token()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        world.InitializeSdk(server, "first");

        world.Await(Pellar.Initialize("second"));

        Assert.Equal("first", Pellar.Token);
        // Comparing the whole list also proves that no other warning was logged.
        Assert.Equal(["SDK already initialized"], world.LogsAt(LogLevel.Warning));
    }

    [Fact]
    public async Task An_attribution_getter_set_before_initialisation_answers_afterwards()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        Pellar.SetAppsFlyerIdGetter(() => "af-user");
        Assert.Equal("", Pellar.Token);

        world.InitializeSdk(server);

        Assert.Equal("af-user", Pellar.DeviceProps.GetAFID());
        Assert.Equal("af-user", Pellar.DeviceProps.GetPropsDictionary()["afid"]);
    }

    /// <summary>
    /// A private network address is refused just like a public host. The exception comes from
    /// Configure itself, before initialisation, and names the setting to correct.
    /// </summary>
    [Theory]
    [InlineData("http://collector.example.com")]
    [InlineData("http://192.168.1.20:5080")]
    public void Settings_that_would_send_the_token_in_the_clear_are_refused_at_start(string collectorUrl)
    {
        var error = Assert.Throws<ArgumentException>(() => Pellar.Configure(new PellarSettings { CollectorUrl = collectorUrl }));
        Assert.Contains("Sdk:CollectorUrl", error.Message);
    }

    [Theory]
    [InlineData("CollectorUrl", "http://alice:s3cret@collector.example.com/x")]
    [InlineData("RemoteConfigUrl", "http://alice:s3cret@10.0.0.7:5080")]
    [InlineData("RemoteConfigUrl", "ftp://alice:s3cret@127.0.0.1")]
    [InlineData("GeoUrl", "http://alice:s3cret@geo example.com/json")]
    [InlineData("Request", "ftp://alice:s3cret@127.0.0.1:5080")]
    [InlineData("AuthorisedRequest", "http://alice:s3cret@collector.example.com:8080")]
    public void A_refused_address_is_named_without_its_user_information(string where, string address)
    {
        using var world = new SdkWorld();
        Action refused = where switch
        {
            "CollectorUrl" => () => Pellar.Configure(new PellarSettings { CollectorUrl = address }),
            "RemoteConfigUrl" => () => Pellar.Configure(new PellarSettings { RemoteConfigUrl = address }),
            "GeoUrl" => () => Pellar.Configure(new PellarSettings { GeoUrl = address }),
            "Request" => () => world.Await(new JsonWebRequestWrapper().SetBaseUrl(address).Get("/config")),
            _ => () => world.Await(new JsonWebRequestWrapper().SetBaseUrl(address).AddHeader("Authorization", "Bearer t").Get("/config")),
        };

        var error = Assert.ThrowsAny<ArgumentException>(refused);

        Assert.DoesNotContain("alice", error.Message);
        Assert.DoesNotContain("s3cret", error.Message);
        Assert.Contains(address.Split('@')[1].Split('/')[0], error.Message);
    }

    /// <summary>
    /// The cases are, in order: text that is cut off, an array in place of an object, a count given
    /// as a string, a fractional count, and a duplicate key.
    /// </summary>
    [Theory]
    [InlineData("USER_PROPERTIES", "{\"level\":")]
    [InlineData("USER_PROPERTIES", "[1,2]")]
    [InlineData("EVENT_COUNTERS", "{\"session_started\":\"three\"}")]
    [InlineData("EVENT_COUNTERS", "{\"session_started\":1.5}")]
    [InlineData("EVENT_COUNTERS", "{\"a\":1,\"a\":2}")]
    public async Task An_unreadable_stored_table_is_kept_aside_and_initialisation_goes_on_with_an_empty_one(string key, string text)
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        PellarSdk.Core.Utils.Storage.SetString(key, text);

        world.InitializeSdk(server);

        Assert.True(Pellar.IsInitialized);
        // The two tables have different value types, so the counters are converted to object
        // values to give both branches a common type.
        Assert.Empty(key == "USER_PROPERTIES" ? Pellar.UserProps.UserProperties : Pellar.UserProps.EventCounters.ToDictionary(c => c.Key, c => (object?)c.Value));
        // The unreadable text is preserved unchanged under the key plus "/CORRUPT", so starting
        // with an empty table loses no data.
        Assert.Equal(text, PellarSdk.Core.Utils.Storage.GetString(key + "/CORRUPT"));
        var error = Assert.Single(world.LogsAt(LogLevel.Error));
        Assert.Contains($"\"{key}\"", error);
    }
}
