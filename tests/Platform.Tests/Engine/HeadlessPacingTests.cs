/*
 * Measures with a stopwatch whether HeadlessBackend holds frames back. Each frame calls
 * NextFrameDelta and then Pace with a target rate; the constructor arguments decide whether Pace
 * waits always, not at all, or while a callback returns true. Waiting is checked by a lower bound
 * and its absence by a generous upper one, since a busy machine can add time but not remove it.
 */
using System.Diagnostics;

namespace Platform.Tests.Engine;

public sealed class HeadlessPacingTests
{
    [Fact]
    public void A_paced_backend_holds_each_frame_to_the_target_rate()
    {
        var backend = new HeadlessBackend(paced: true);
        var clock = Stopwatch.StartNew();

        for (var frame = 0; frame < 10; frame++)
        {
            backend.NextFrameDelta();
            backend.Pace(200);
        }

        // Ten slices of 5 ms; only the lower bound is certain on a busy machine.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(50), $"ten paced frames took {clock.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void An_unpaced_backend_and_a_rate_of_zero_never_wait()
    {
        var unpaced = new HeadlessBackend();
        var paced = new HeadlessBackend(paced: true);
        var clock = Stopwatch.StartNew();

        unpaced.NextFrameDelta();
        unpaced.Pace(1);
        paced.NextFrameDelta();
        // Zero means no target rate, so even a paced backend returns at once.
        paced.Pace(0);

        // A wait would be a whole second at 1 frame per second.
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(900), $"took {clock.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void A_backend_paced_while_a_condition_holds_waits_only_then()
    {
        // The lambda captures the variable itself, so changing it later switches the pacing of the
        // same backend.
        var holding = false;
        var backend = new HeadlessBackend(pacedWhile: () => holding);
        var clock = Stopwatch.StartNew();
        backend.NextFrameDelta();
        backend.Pace(1);
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(900), $"an idle frame took {clock.Elapsed.TotalMilliseconds} ms");

        holding = true;
        // Leaves the idle frame out, so the held frames alone must fill 10 × 5 ms.
        clock.Restart();
        for (var frame = 0; frame < 10; frame++)
        {
            backend.NextFrameDelta();
            backend.Pace(200);
        }
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(50), $"ten held frames took {clock.Elapsed.TotalMilliseconds} ms");
    }
}
