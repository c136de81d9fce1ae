/*
 * Checks what JsonWebRequestWrapper puts on the wire and how it reports failure, plus the
 * SecureAddress rule on where credentials may go. Most tests point a wrapper at a RecordingServer,
 * drive the returned task to its end with SdkWorld.Await, then inspect the received request or the
 * exception. The timeout test moves the world's WallClock by hand, so no real waiting is needed.
 */
using System.Text.Json.Nodes;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class JsonWebRequestWrapperTests
{
    [Fact]
    public async Task A_get_on_the_empty_path_requests_exactly_the_base_address_with_the_json_headers_only()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = _ => new Answer(200, """{"countryCode":"DE"}""");
        using var world = new SdkWorld();
        var wrapper = new JsonWebRequestWrapper().SetBaseUrl(server.BaseUrl + "/json");

        var answer = world.Await(wrapper.Get(""));

        Assert.Equal("DE", (string?)answer["countryCode"]);
        var request = Assert.Single(server.Received);
        // The empty path must not add a trailing slash or a question mark to the base address.
        Assert.Equal(("GET", "/json"), (request.Method, request.PathAndQuery));
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Null(request.Header("Authorization"));
    }

    [Fact]
    public async Task Query_parameters_follow_the_map_order_with_keys_and_values_percent_encoded()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        var wrapper = new JsonWebRequestWrapper().SetBaseUrl(server.BaseUrl);

        world.Await(wrapper.Get("/config", [new("a", 1), new("b", "x")]));
        world.Await(wrapper.Get("/config", [new("user id", "a&b=c"), new("ratio", 0.5), new("name", "Zoë/1")]));

        Assert.Equal("/config?a=1&b=x", server.Received[0].PathAndQuery);
        // A space becomes %20 and not '+', the reserved characters & = / are escaped so they
        // cannot split the query, and ë becomes its two UTF-8 bytes, %C3%AB. The fraction is
        // written with a point.
        Assert.Equal("/config?user%20id=a%26b%3Dc&ratio=0.5&name=Zo%C3%AB%2F1", server.Received[1].PathAndQuery);
    }

    [Fact]
    public async Task A_post_sends_compact_utf8_json_and_accepts_an_empty_answer_as_an_empty_object()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = _ => Answer.OkEmpty;
        using var world = new SdkWorld();
        var wrapper = new JsonWebRequestWrapper().SetBaseUrl(server.BaseUrl).AddHeader("Authorization", "Bearer t");

        var answer = world.Await(wrapper.Post("/collector/event", new JsonObject { ["name"] = "Zoë", ["n"] = 2 }));

        // An empty body is accepted for a POST, whereas the same answer to a GET is an error in
        // the theory below.
        Assert.Empty(answer);
        var request = Assert.Single(server.Received);
        Assert.Equal("""{"name":"Zo\u00EB","n":2}""", request.Body);
        Assert.Equal("Zoë", (string?)JsonNode.Parse(request.Body)!["name"]);
        Assert.Equal("Bearer t", request.Header("Authorization"));
    }

    /// <summary>
    /// The wrapper expects a JSON object, so an empty body on GET, an array or plain text fails
    /// even with status 200. An error status fails even when its body is a valid object.
    /// </summary>
    [Theory]
    [InlineData(200, "", "GET")]
    [InlineData(200, "[1,2]", "GET")]
    [InlineData(200, "not json", "POST")]
    [InlineData(404, """{"error":"none here"}""", "GET")]
    [InlineData(404, """{"error":"none here"}""", "POST")]
    [InlineData(500, "", "POST")]
    public async Task Unreadable_answers_and_http_errors_fail_the_request(int status, string body, string method)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = _ => new Answer(status, body);
        using var world = new SdkWorld();
        var wrapper = new JsonWebRequestWrapper().SetBaseUrl(server.BaseUrl);

        var request = method == "GET" ? wrapper.Get("/x") : wrapper.Post("/x", new JsonObject());

        var error = Assert.ThrowsAny<Exception>(() => world.Await(request));
        // The exception type is pinned down for HTTP errors only; for unreadable bodies any
        // exception will do.
        if (status >= 400) Assert.Equal(status, Assert.IsType<JsonWebRequestException>(error).ResponseCode);
    }

    [Fact]
    public async Task A_refused_connection_fails_with_the_request_error()
    {
        await using var server = await RecordingServer.StartAsync();
        var closedAddress = server.BaseUrl;
        // The address is taken before the server is shut down, so that nothing listens there any
        // more. The server is disposed a second time when the method ends, which its DisposeAsync
        // has to tolerate.
        await server.DisposeAsync();
        using var world = new SdkWorld();

        var error = Assert.Throws<JsonWebRequestException>(() => world.Await(new JsonWebRequestWrapper().SetBaseUrl(closedAddress).Get("")));

        // Zero marks a failure in which no HTTP status was received.
        Assert.Equal(0, error.ResponseCode);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    /// <summary>
    /// A null setting leaves the configuration untouched and so tests the default of 30 seconds; 5
    /// tests a configured value.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData(5, 5)]
    public async Task A_request_that_never_completes_fails_once_the_transport_timeout_has_passed(int? setting, int seconds)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = _ => new Answer(200, Hang: true);
        using var world = new SdkWorld();
        if (setting is { } configured)
            PellarSdk.Core.Pellar.Configure(new PellarSdk.Core.PellarSettings { TransportTimeoutSeconds = configured });
        var request = new JsonWebRequestWrapper().SetBaseUrl(server.BaseUrl).Get("");
        // The clock may move only once the request is in flight; otherwise the timeout would not
        // be measured from a running request.
        world.RunUntil(() => server.Received.Count == 1, what: "the request's arrival");

        // Stops half a second short of the limit (29.5 or 4.5 s), and the frames give a premature
        // failure the chance to surface. The further second below passes the limit, at 30.5 or 5.5
        // s.
        world.WallClock.Advance(TimeSpan.FromSeconds(seconds - 0.5));
        world.RunFrames(10);
        Assert.False(request.IsCompleted);

        world.WallClock.Advance(TimeSpan.FromSeconds(1));
        Assert.Throws<JsonWebRequestException>(() => world.Await(request));
    }

    [Fact]
    public void A_header_name_can_be_added_once()
    {
        var wrapper = new JsonWebRequestWrapper().AddHeader("Authorization", "Bearer a");

        Assert.Throws<InvalidOperationException>(() => wrapper.AddHeader("Authorization", "Bearer b"));
        // Accept was not added here, yet it is refused: the wrapper already carries that header,
        // and names are compared without regard to case.
        Assert.Throws<InvalidOperationException>(() => wrapper.AddHeader("accept", "text/plain"));
    }

    [Theory]
    [InlineData("http://collector.example.com", false)]
    [InlineData("http://10.0.0.7:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("not an address", false)]
    [InlineData("https://collector.example.com", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    public void The_token_travels_only_over_https_or_to_this_machine(string address, bool allowed)
    {
        Assert.Equal(allowed, SecureAddress.AllowsCredentials(address));
    }

    [Fact]
    public void An_authorised_request_to_a_plain_http_host_elsewhere_is_refused_before_anything_is_sent()
    {
        using var world = new SdkWorld();
        var wrapper = new JsonWebRequestWrapper().SetBaseUrl("http://collector.example.com").AddHeader("Authorization", "Bearer secret-token");

        // No server runs in this test. The exact type ArgumentException separates a refusal up
        // front from a failed connection, which would give a JsonWebRequestException.
        var error = Assert.Throws<ArgumentException>(() => world.Await(wrapper.Post("/collector/event", new JsonObject())));

        Assert.Contains("https://", error.Message);
        // Error messages may end up in logs, so the token must not appear in them.
        Assert.DoesNotContain("secret-token", error.Message);
    }
}
