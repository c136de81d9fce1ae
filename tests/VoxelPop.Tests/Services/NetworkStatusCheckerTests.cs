/*
 * Drives a network status checker that combines two sources: the device's reachability, read while
 * it runs, and an actual request to a status address, repeated after a pause. Begin starts the
 * server and the engine and overrides reachability, so each test calls it first and then creates
 * its checkers. Listener calls are collected in one list, which shows changes of status and not
 * single test results. Loops and pauses follow game time, so tests run frames to move them on,
 * while the timeout test replaces the clock used for requests.
 */
using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Net;
using Velomi.NetworkStatus;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

/// <summary>
/// The checker against a real status server with the engine's frame loop. Tests run on the engine's main thread,
/// where awaits resume only in frames, so they run frames until a test's task is done instead of awaiting it.
/// </summary>
public sealed class NetworkStatusCheckerTests : IDisposable
{
    /// <summary>
    /// Statuses passed to listeners, in order. Checkers created in the same test share this list.
    /// </summary>
    private readonly List<bool> _heard = new();
    /// <summary>
    /// The server and the rig are set by Begin and stay null until then, which TearDown relies on.
    /// </summary>
    private StatusServer _server = null!;
    private SceneRig _rig = null!;
    /// <summary>
    /// What the reachability override answers. A checker takes its first status from it when
    /// created, so a test that needs a certain start sets this before calling Checker.
    /// </summary>
    private bool _reachable = true;

    /// <summary>Sets the world up inside the test body; see <see cref="AtEnd"/> for why.</summary>
    private AtEnd Begin()
    {
        _server = StatusServer.Start();
        _rig = new SceneRig();
        // The lambda reads the field at every call, so a test can change reachability while a
        // checker is running.
        NetworkReachability.Override = () => _reachable;
        return new AtEnd(TearDown);
    }

    /// <summary>
    /// Uses a 5 second request timeout and a 7 second pause between tests, the numbers that the
    /// timing checks below depend on.
    /// </summary>
    private NetworkStatusChecker Checker(string? baseUrl = null)
    {
        var checker = new NetworkStatusChecker(requestTimeout: 5, connectionTestInterval: 7, baseUrl ?? _server.BaseUrl);
        checker.AddStatusChangeListener(_heard.Add);
        return checker;
    }

    /// <summary>
    /// The task is complete before its result is read, so this cannot block the thread that has to
    /// run the frames. GetResult also throws a failed task's own exception, not one wrapped in an
    /// AggregateException.
    /// </summary>
    private bool Run(Task<bool> test)
    {
        _rig.Engine.RunFramesUntil(() => test.IsCompleted);
        return test.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(403, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void An_actual_test_is_connected_only_on_a_success_status(int status, bool expected)
    {
        using var end = Begin();
        _server.Status = status;
        _reachable = !expected; // start on the other status, so the result is a change
        var checker = Checker();

        Assert.Equal(expected, Run(checker.TestActualConnection(-1)));
        Assert.Equal(expected, checker.IsConnected);
        Assert.Equal([expected], _heard);
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/status", request.Path);
        // An Expect header would ask the server for an interim answer before the exchange goes on,
        // so the request must go out without one.
        Assert.False(request.Headers.ContainsKey("Expect"));
    }

    /// <summary>
    /// Both checkers start connected and share the list, so each adds one false. Distinct reduces
    /// the two to a single entry.
    /// </summary>
    [Fact]
    public void A_refused_connection_or_a_malformed_address_is_not_connected()
    {
        using var end = Begin();
        Assert.False(Run(Checker(StatusServer.RefusedUrl()).TestActualConnection(-1)));
        Assert.False(Run(Checker("not an address").TestActualConnection(-1)));
        Assert.Equal([false], _heard.Distinct());
    }

    /// <summary>
    /// Two tests are run with one checker: both must answer false, but the message about the
    /// missing setting may appear in the log once.
    /// </summary>
    [Fact]
    public void Without_an_address_the_test_answers_not_connected_without_a_request_and_says_so_once()
    {
        using var end = Begin();
        var checker = Checker(baseUrl: "");
        Assert.False(Run(checker.TestActualConnection(-1)));
        Assert.False(Run(checker.TestActualConnection(-1)));

        Assert.Empty(_server.Requests);
        Assert.Single(_rig.LogLines, l => l.Contains("Network:StatusBaseUrl is not set"));
    }

    /// <summary>
    /// Creates one checker per reachability value, since the first status is fixed at creation. The
    /// second is already connected, so a successful test changes nothing and no listener is called.
    /// </summary>
    [Fact]
    public void The_first_status_is_the_reachability_and_a_test_with_the_same_result_calls_no_listener()
    {
        using var end = Begin();
        _reachable = false;
        Assert.False(Checker().IsConnected);
        _reachable = true;
        var checker = Checker();
        Assert.True(checker.IsConnected);
        Assert.Empty(_server.Requests);

        Assert.True(Run(checker.TestActualConnection(-1)));
        Assert.Empty(_heard);
    }

    [Fact]
    public void Removed_listeners_hear_nothing_and_removing_an_unknown_one_does_nothing()
    {
        using var end = Begin();
        var checker = Checker();
        // This makes a new delegate, not the one that Checker registered. The removal still works
        // because delegates with the same target and method are equal.
        checker.RemoveStatusChangeListener(_heard.Add);
        checker.RemoveStatusChangeListener(_ => { });
        // Makes the test turn the status off. Without a change, the empty list would prove nothing
        // about the removal.
        _server.Status = 404;
        Run(checker.TestActualConnection(-1));
        Assert.Empty(_heard);
    }

    [Fact]
    public void Running_tests_at_once_then_every_seven_seconds_of_game_time()
    {
        using var end = Begin();
        _server.Status = 404;
        var checker = Checker();
        checker.Start();
        _rig.Engine.RunFramesUntil(() => _heard.Count == 1);
        // The pause starts after the answer, so the next request is due 7 seconds of game time
        // from here.
        var firstAnswered = Time.GameTime;

        _server.Status = 200;
        _rig.Engine.RunFramesBefore(firstAnswered + 7);
        // Nothing more may be sent before the pause is over; a request sent early would arrive by now.
        Assert.False(SpinWait.SpinUntil(() => _server.Requests.Count > 1, TimeSpan.FromMilliseconds(150)));
        Assert.Equal([false], _heard);

        _rig.Engine.RunFramesUntil(() => _heard.Count == 2);
        Assert.Equal([false, true], _heard);
        Assert.Equal(2, _server.Requests.Count);
        checker.Stop();
    }

    [Fact]
    public void Losing_the_network_turns_the_status_off_within_a_frame_and_only_a_test_turns_it_on_again()
    {
        using var end = Begin();
        // The checker is created while offline, so its first successful test counts as a change
        // and the list begins with true. Reachability returns before Start so that the running
        // checker does not read it as lost.
        _reachable = false;
        var checker = Checker();
        _reachable = true;
        checker.Start();
        _rig.Engine.RunFramesUntil(() => checker.IsConnected);

        _reachable = false;
        _rig.RunFrames(1);
        Assert.False(checker.IsConnected);
        Assert.Equal([true, false], _heard);
        // Still offline for 30 more frames: the status is already off, so listeners must not be
        // told again.
        _rig.RunFrames(30);
        Assert.Equal([true, false], _heard);

        // Reachability alone does not bring the status back. It stays off for these 30 frames,
        // until the next test succeeds after its pause.
        _reachable = true;
        _rig.RunFrames(30);
        Assert.False(checker.IsConnected);
        _rig.Engine.RunFramesUntil(() => checker.IsConnected);
        Assert.Equal([true, false, true], _heard);
        checker.Stop();
    }

    [Fact]
    public void With_time_stopped_the_pause_never_ends_while_reachability_is_still_read()
    {
        using var end = Begin();
        _reachable = false;
        var checker = Checker();
        _reachable = true;
        checker.Start();
        _rig.Engine.RunFramesUntil(() => checker.IsConnected);
        // Stops game time, on which the pause depends. The 1200 frames below would otherwise cover
        // 20 seconds at 60 frames a second, enough for two more requests.
        Time.TimeScale = 0;

        _rig.RunFrames(60 * 20);
        Assert.Single(_server.Requests);
        _reachable = false;
        _rig.RunFrames(1);
        Assert.False(checker.IsConnected);
        checker.Stop();
    }

    [Fact]
    public void A_stopped_checker_ends_its_loops_after_the_pause()
    {
        using var end = Begin();
        var checker = Checker();
        checker.Start();
        _rig.Engine.RunFramesUntil(() => _server.Requests.Count == 1);
        // Stopped as soon as the first request arrives. The 15 seconds of frames that follow are
        // longer than two pauses, so a loop still running would have sent another request.
        checker.Stop();
        _rig.RunFrames(60 * 15);
        // A live reachability loop would turn the status off within a frame, as shown above.
        // IsConnected staying true shows that this loop has ended too.
        _reachable = false;
        _rig.RunFrames(2);

        Assert.Single(_server.Requests);
        Assert.True(checker.IsConnected);
        Assert.Empty(_heard);
    }

    [Theory]
    [InlineData(-1, 5)]  // the checker's own timeout
    [InlineData(2, 2)]
    [InlineData(0, 30)]  // no limit of its own: only the engine's transport timeout ends it
    public void A_status_file_that_never_comes_is_not_connected_once_the_timeout_passes(int timeout, int seconds)
    {
        using var end = Begin();
        var clock = new FakeTimeProvider();
        var previousClock = Clock.Provider;
        var previousTransport = WebRequest.TransportTimeout;
        // Both settings are static and outlive the test, so the finally block has to put them
        // back. The fake clock moves only when advanced, which lets 30 seconds pass at once.
        Clock.Provider = clock;
        WebRequest.TransportTimeout = TimeSpan.FromSeconds(30);
        try
        {
            _server.Hang = true;
            var checker = Checker();
            var test = checker.TestActualConnection(timeout);
            // Waits in real time until the server has the request, so that the clock is not
            // advanced before the request is under way.
            Assert.True(SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, TimeSpan.FromSeconds(20)));

            // Goes to 1 ms before the limit and runs frames, so that a test ending too early would
            // have its chance to complete. The last millisecond then ends it: for a timeout of 2,
            // that is 1.999 s and then 2 s.
            clock.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
            _rig.RunFrames(20);
            Assert.False(test.IsCompleted);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.False(Run(test));
            Assert.Equal([false], _heard);
        }
        finally
        {
            Clock.Provider = previousClock;
            WebRequest.TransportTimeout = previousTransport;
        }
    }

    /// <summary>
    /// Lets TearDown run from both AtEnd and Dispose while doing its work once.
    /// </summary>
    private bool _tornDown;

    public void Dispose() => TearDown();

    private void TearDown()
    {
        // The rig is null when a test ended before Begin had set it up, and there is then nothing
        // here to undo.
        if (_tornDown || _rig == null) return;
        _tornDown = true;
        // The override is static, so leaving it set would make later tests read this test's field.
        NetworkReachability.Override = null;
        _rig.Dispose();
        _server.Dispose();
    }
}
