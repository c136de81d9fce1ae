/*
 * Checks when DebounceDispatcher runs what it is given: after its delay, on a flush, on
 * application quit and after an action has thrown. Each test creates an SdkWorld first,
 * dispatches, then steps frames with RunSeconds so that the delay can elapse. Run times are
 * recorded as offsets from a GameTime read just before the first dispatch.
 */
using Platform;
using PellarSdk.Core.Utils;
using Sdk.Tests.Support;

namespace Sdk.Tests.Core;

public sealed class DebounceDispatcherTests
{
    private const double Frame = NetworkAwareBackend.FrameSeconds;

    [Fact]
    public void A_shared_action_runs_once_per_dispatch_each_its_delay_after_it()
    {
        using var world = new SdkWorld();
        var dispatcher = new DebounceDispatcher(500);
        var runs = new List<double>();
        var start = Time.GameTime;
        // One delegate instance is dispatched three times, and that identity matters: repeats of
        // the same delegate each keep their own run, while different delegates replace one
        // another.
        Action shared = () => runs.Add(Time.GameTime - start);

        for (var i = 0; i < 3; i++)
        {
            dispatcher.Dispatch(shared);
            world.RunSeconds(0.1);
        }
        world.RunSeconds(1);

        Assert.Equal(3, runs.Count);
        // Dispatches at about 0, 0.1 and 0.2 s plus 500 ms give 0.5, 0.6 and 0.7 s. Two frames of
        // slack allow for work done on frame boundaries, and 1e-6 absorbs rounding.
        foreach (var (ran, expected) in runs.Zip(new[] { 0.5, 0.6, 0.7 }))
            Assert.InRange(ran, expected - 1e-6, expected + 2 * Frame);
    }

    [Fact]
    public void Distinct_actions_run_only_the_last_one_its_delay_after_it()
    {
        using var world = new SdkWorld();
        var dispatcher = new DebounceDispatcher(500);
        var runs = new List<(int Which, double At)>();
        var start = Time.GameTime;

        for (var i = 0; i < 3; i++)
        {
            // The copy is needed because closures share the loop variable, which would read 3 by
            // the time the action runs.
            var which = i;
            dispatcher.Dispatch(() => runs.Add((which, Time.GameTime - start)));
            world.RunSeconds(0.1);
        }
        world.RunSeconds(1);

        var run = Assert.Single(runs);
        Assert.Equal(2, run.Which);
        Assert.InRange(run.At, 0.7 - 1e-6, 0.7 + 2 * Frame);
    }

    [Fact]
    public void Flushing_runs_the_last_action_once_at_once_and_nothing_later()
    {
        using var world = new SdkWorld();
        var first = new DebounceDispatcher(500);
        var second = new DebounceDispatcher(200);
        var runs = new List<string>();
        Action shared = () => runs.Add("shared");
        first.Dispatch(shared);
        first.Dispatch(shared);
        second.Dispatch(() => runs.Add("old"));
        second.Dispatch(() => runs.Add("new"));

        DebounceDispatcher.FlushAll();
        // Sorted before comparing, so the test does not depend on the order in which dispatchers
        // are flushed.
        Assert.Equal(["new", "shared"], runs.Order());

        // One second outlasts both delays, so a timer that survived the flush would add a third
        // run.
        world.RunSeconds(1);
        Assert.Equal(2, runs.Count);
        Assert.False(first.HasPending || second.HasPending);
    }

    [Fact]
    public void The_application_quit_runs_pending_writes_of_an_initialised_sdk()
    {
        using var world = new SdkWorld();
        world.Await(PellarSdk.Core.Pellar.Initialize("token"));
        var dispatcher = new DebounceDispatcher(500);
        var ran = false;
        dispatcher.Dispatch(() => ran = true);

        // No frame is run after the dispatch, so the 500 ms delay cannot be what runs the action.
        world.Engine.Quit();

        Assert.True(ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_later_dispatches_still_run()
    {
        using var world = new SdkWorld();
        var dispatcher = new DebounceDispatcher(100);
        var ran = false;
        dispatcher.Dispatch(() => throw new InvalidOperationException("disk full"));
        world.RunSeconds(0.2);
        dispatcher.Dispatch(() => ran = true);
        world.RunSeconds(0.2);

        Assert.Contains(world.LogsAt(LogLevel.Error), l => l.Contains("disk full"));
        Assert.True(ran);
    }
}
