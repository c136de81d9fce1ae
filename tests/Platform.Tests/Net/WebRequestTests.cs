/*
 * Exercises WebRequest against a RecordingServer while a TestEngine supplies the frames in which
 * outcomes are delivered. A test calls Begin first, sets a handler if the answer matters, then
 * sends and runs frames until the operation reports done; the private Send helper does those last
 * two steps for tests that look just at the outcome. Tests that act while a request is in flight
 * spin until the server has seen it, without running frames. Engine and server live in fields, and
 * the value returned by Begin ties their teardown to the test body.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Platform.Net;
using Platform.Tests.Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Net;

/// <summary>
/// The tests run on the engine's main thread, whose awaits resume only in frames, so they block on the
/// server's side instead of awaiting it. The engine is made and disposed inside each test body, so the test
/// runner's own awaits never meet its main-thread context.
/// </summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Null until Begin runs. The engine field doubles as the flag by which Dispose tells whether
    /// there is anything to tear down.
    /// </summary>
    private RecordingServer _server = null!;
    private TestEngine _engine = null!;

    /// <summary>
    /// Hands Dispose to the returned object, so "using var end = Begin()" tears down when the body
    /// ends, also after a failed assertion. Using declarations are disposed in reverse order, so a
    /// request declared after it goes before the engine and server do.
    /// </summary>
    private AtEndOfTest Begin()
    {
        _server = RecordingServer.Start();
        _engine = new TestEngine(_ => { });
        return new AtEndOfTest(Dispose);
    }

    [Fact]
    public void The_outcome_arrives_on_the_main_thread_during_a_frame()
    {
        using var end = Begin();
        _server.Handler = c => c.Response.WriteAsync("{\"a\":1}");
        using var request = new WebRequest(_server.BaseUrl + "/status", "GET");
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison at the end cannot pass unless the
        // continuation ran.
        var resumedOn = -1;
        var resumed = false;

        async Task Send()
        {
            await request.SendWebRequest();
            resumedOn = Environment.CurrentManagedThreadId;
            resumed = true;
        }

        // Runs synchronously up to the await and returns here with the request started. The two
        // assignments after the await wait for a frame.
        var sending = Send();
        // Nothing changes between frames, however long the server took.
        Assert.True(SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone);
        _engine.Engine.RunFramesUntil(() => resumed);
        // The flag is set by the last statement of Send, and the task completes on this same
        // thread before the frame returns, so no further wait is needed.
        Assert.True(sending.IsCompletedSuccessfully);

        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"a\":1}", request.Text);
        Assert.Equal("", request.Error);
    }

    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(204, WebRequestResult.Success)]
    [InlineData(399, WebRequestResult.Success)]
    [InlineData(400, WebRequestResult.ProtocolError)]
    [InlineData(403, WebRequestResult.ProtocolError)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    [InlineData(503, WebRequestResult.ProtocolError)]
    public void Statuses_from_400_up_are_protocol_errors_that_keep_the_body(int status, WebRequestResult expected)
    {
        using var end = Begin();
        _server.Handler = async c =>
        {
            c.Response.StatusCode = status;
            // HTTP allows no body with a 204, so that case writes none and expects an empty Text
            // below.
            if (status != 204) await c.Response.WriteAsync("body " + status);
        };
        var request = Send(new WebRequest(_server.BaseUrl + "/x", "GET"));

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(status == 204 ? "" : "body " + status, request.Text);
        // Error is empty exactly when the result is Success: for 404 both sides are false, for 399
        // both are true.
        Assert.Equal(expected == WebRequestResult.Success, request.Error == "");
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var end = Begin();
        var request = Send(new WebRequest(RecordingServer.RefusedUrl() + "/status", "GET"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No response ever came, so the code stays 0. That tells this case from a protocol error,
        // which carries the server's status.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void A_body_that_is_not_text_is_a_data_processing_error()
    {
        using var end = Begin();
        // The bytes 0xff and 0xfe occur nowhere in valid UTF-8, so turning the body into text must
        // fail although the transfer itself succeeds. The status stays 200 for that reason.
        _server.Handler = c => c.Response.Body.WriteAsync(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }).AsTask();
        var request = Send(new WebRequest(_server.BaseUrl + "/x", "GET"));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Headers_body_and_method_reach_the_server_as_set()
    {
        using var end = Begin();
        var request = new WebRequest(_server.BaseUrl + "/collector/event?x=1", "POST") { Body = "{\"e\":[1]}"u8.ToArray() };
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Accept", "application/json");
        request.SetRequestHeader("Authorization", "Bearer first");
        // Setting a name again replaces its value; the server must see this one and not "Bearer
        // first".
        request.SetRequestHeader("Authorization", "Bearer token");
        Send(request);

        // Assert.Single both checks that exactly one request arrived and returns it. Send has
        // already run the request to its end, so the recording is there.
        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/collector/event?x=1", received.PathAndQuery);
        Assert.Equal("{\"e\":[1]}", Encoding.UTF8.GetString(received.Body));
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("application/json", received.Headers["Accept"]);
        Assert.Equal("Bearer token", received.Headers["Authorization"]);
    }

    [Fact]
    public void A_bodiless_request_still_carries_its_content_type()
    {
        using var end = Begin();
        var request = new WebRequest(_server.BaseUrl, "GET");
        // In .NET's HTTP types Content-Type belongs to the content and not to the request, so a
        // request without a body is the case where this header is easily lost.
        request.SetRequestHeader("Content-Type", "application/json");
        Send(request);

        var received = Assert.Single(_server.Requests);
        Assert.Equal("GET", received.Method);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Empty(received.Body);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_expect_continue_switch_decides_the_expect_header(bool useContinue, bool expectSent)
    {
        using var end = Begin();
        Send(new WebRequest(_server.BaseUrl, "POST") { Body = "x"u8.ToArray(), UseHttpContinue = useContinue });
        Send(new WebRequest(_server.BaseUrl, "GET") { UseHttpContinue = useContinue });

        // Send finishes the first request before the second starts, so index 0 is the POST and
        // index 1 the GET. The GET has no body to hold back and carries no Expect header under
        // either setting.
        var requests = _server.Requests.ToArray();
        Assert.Equal(expectSent, requests[0].Headers.ContainsKey("Expect"));
        Assert.False(requests[1].Headers.ContainsKey("Expect"));
    }

    [Theory]
    [InlineData(5, 0, 5)]    // the request's own limit, with no transport limit
    [InlineData(0, 30, 30)]  // none of its own: the transport's
    [InlineData(60, 30, 60)] // its own, even when longer than the transport's
    public void A_server_that_never_answers_times_out_on_the_engine_clock(int ownSeconds, int transportSeconds, int expectedSeconds)
    {
        using var end = Begin();
        var clock = new FakeTimeProvider();
        // The clock and the transport timeout are static, so the finally block must put both back
        // or later tests would run on this fake clock.
        var previousClock = Clock.Provider;
        var previousTransport = WebRequest.TransportTimeout;
        Clock.Provider = clock;
        WebRequest.TransportTimeout = TimeSpan.FromSeconds(transportSeconds);
        try
        {
            var arrived = new TaskCompletionSource();
            // Signals arrival, then hangs until the client drops the connection, so nothing but a
            // timeout can end the request.
            _server.Handler = async c => { arrived.TrySetResult(); await Task.Delay(Timeout.Infinite, c.RequestAborted); };
            using var request = new WebRequest(_server.BaseUrl, "GET") { Timeout = ownSeconds };
            request.SendWebRequest();
            Assert.True(SpinWait.SpinUntil(() => arrived.Task.IsCompleted, TimeSpan.FromSeconds(20)));

            // Stops one millisecond short of the limit: with a limit of 5 seconds the clock stands
            // at 4.999 here, and the second step brings it to exactly 5, where the request must
            // end.
            clock.Advance(TimeSpan.FromSeconds(expectedSeconds) - TimeSpan.FromMilliseconds(1));
            // A timeout that came too early would show only in a frame, so several frames run,
            // with yields for other threads, before the request is declared still open.
            for (var i = 0; i < 10; i++) { _engine.RunFrames(1); Thread.Yield(); }
            Assert.False(request.IsDone);

            clock.Advance(TimeSpan.FromMilliseconds(1));
            _engine.Engine.RunFramesUntil(() => request.IsDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("Request timeout", request.Error);
        }
        finally
        {
            Clock.Provider = previousClock;
            WebRequest.TransportTimeout = previousTransport;
        }
    }

    [Fact]
    public void Disposing_a_request_in_flight_completes_it_as_aborted()
    {
        using var end = Begin();
        var arrived = new TaskCompletionSource();
        _server.Handler = async c => { arrived.TrySetResult(); await Task.Delay(Timeout.Infinite, c.RequestAborted); };
        var request = new WebRequest(_server.BaseUrl, "GET");
        var operation = request.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => arrived.Task.IsCompleted, TimeSpan.FromSeconds(20)));

        // The handler never answers, so completion can come only from this call. It is still
        // delivered in a frame, and Result and Error stay readable on the disposed request.
        request.Dispose();
        _engine.Engine.RunFramesUntil(() => operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_request_is_sent_once_and_needs_an_http_address()
    {
        using var end = Begin();
        var request = Send(new WebRequest(_server.BaseUrl, "GET"));
        // The request has already completed, so sending again and changing headers are refused for
        // good and not just while it is in flight.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
        Assert.Throws<ArgumentException>(() => new WebRequest("file:///etc/passwd", "GET").SendWebRequest());
        // On Unix .NET reads a leading slash as an absolute file path, so this address can fail by
        // its scheme there and by being relative elsewhere. Both give an ArgumentException.
        Assert.Throws<ArgumentException>(() => new WebRequest("/status", "GET").SendWebRequest());
    }

    /// <summary>
    /// Blocks by running frames, because completion is delivered in them; waiting on the operation
    /// without frames would hang. Returns the same instance so that a test can create, send and
    /// inspect it in one expression.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        var operation = request.SendWebRequest();
        _engine.Engine.RunFramesUntil(() => operation.IsDone);
        return request;
    }

    /// <summary>
    /// Runs when the test body ends and again when xUnit disposes the test class. Clearing the
    /// engine field makes the second call return at once.
    /// </summary>
    public void Dispose()
    {
        if (_engine == null) return;
        _engine.Dispose();
        _server.Dispose();
        _engine = null!;
    }
}
