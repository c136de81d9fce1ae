/*
 * Checks how iterator routines and awaited tasks are tied to the frame loop. CountFrames logs the
 * frame number at each resumption, and the async local functions log when or on which thread they
 * continue. The tests start them with StartRoutine or Forget, step frames and compare; waits end
 * while frames run, so nothing progresses between calls to RunFrames.
 */
using System.Collections;

namespace Platform.Tests.Engine;

public sealed class RoutineAndTaskTests
{
    private sealed class Host : Component;

    /// <summary>
    /// Has no end of its own, so the list stops growing when the host is destroyed or no more
    /// frames run.
    /// </summary>
    private static IEnumerator CountFrames(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    [Fact]
    public void A_routine_advances_once_per_frame_and_ends_with_its_object()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var host = new GameObject("host").AddComponent(new Host());
        var frames = new List<int>();
        host.StartRoutine(CountFrames(frames));
        // Entries written by the start itself are left out, so the count below covers the frames
        // alone.
        var startedAt = frames.Count;

        engine.RunFrames(3);
        Assert.Equal(3, frames.Count - startedAt);
        // No frame number appears twice, so the routine was never resumed twice in one frame.
        Assert.Equal(frames.Distinct().Count(), frames.Count);

        GameObject.Destroy(host.GameObject);
        engine.RunFrames(2);
        Assert.Equal(3, frames.Count - startedAt);
    }

    [Fact]
    public void A_routine_on_a_kept_object_goes_on_across_a_single_load()
    {
        using var engine = new TestEngine(_ => { }, _ => { });
        engine.Start();
        var host = new GameObject("host").AddComponent(new Host());
        // Without this the single load would destroy the host, and its routine would end with it.
        host.GameObject.DontDestroyOnLoad();
        var frames = new List<int>();
        host.StartRoutine(CountFrames(frames));

        SceneManager.LoadScene(1);
        engine.RunFrames(3);

        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        Assert.True(frames.Count >= 3);
    }

    [Fact]
    public void Game_time_delays_follow_the_time_scale_and_resume_on_the_main_thread()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        double? resumedAt = null;
        async Task Wait()
        {
            await GameTask.Delay(500);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAt = Time.GameTime;
        }
        // At half speed a frame of 1/60 s adds 1/120 s of game time, so 500 ms takes 60 frames:
        // after 59 frames about 0.492 s have passed, after 61 about 0.508 s.
        Time.TimeScale = 0.5f;
        Wait().Forget();

        engine.RunFrames(59);
        Assert.Null(resumedAt);
        engine.RunFrames(2);

        Assert.Equal(mainThread, resumedOn);
        Assert.InRange(resumedAt!.Value, 0.5, 0.52);
    }

    [Fact]
    public void A_next_frame_wait_resumes_in_the_following_frame()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        engine.RunFrames(1);
        var before = Time.FrameCount;
        int? after = null;
        async Task Wait()
        {
            await GameTask.NextFrame();
            after = Time.FrameCount;
        }
        Wait().Forget();

        engine.RunFrames(2);

        // Two frames ran, but the wait must end in the first of them.
        Assert.Equal(before + 1, after);
    }

    [Fact]
    public void Yielding_on_the_main_thread_waits_for_the_next_pass_of_the_frame_loop()
    {
        using var engine = new TestEngine(_ => { });
        engine.Start();
        var turns = 0;
        var stop = false;
        async Task Spin()
        {
            while (!stop)
            {
                turns++;
                await Task.Yield();
            }
        }
        Spin().Forget();
        // Spin has already run up to its first Yield, so that turn is not counted.
        var before = turns;

        engine.RunFrames(3);
        stop = true;

        // Two passes per frame run posted work: one before the components' updates, one after the routines.
        Assert.InRange(turns - before, 3, 6);
    }
}
