/*
 * Checks tweens of canvas group alpha and of anchored position by running the engine frame by
 * frame and reading the value after each frame. A tween is started by an extension method on its
 * target and advanced by the engine's frames, so nothing moves until Sample or RunFrames is
 * called. Frames last 1/60 s of game time at normal speed, which lets the tests name the exact
 * frame on which a tween ends. Index n in a list of samples is the value after frame n + 1.
 */
using System.Numerics;
using Platform.Tests.UI;
using Platform.Tweens;

namespace Platform.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static CanvasGroup Group(float alpha) => UiFixture.Canvas("canvas").AddComponent(new CanvasGroup { Alpha = alpha });

    /// <summary>The value after each frame until the tween ends (and a frame beyond).</summary>
    private List<float> Sample(Func<float> value, int frames)
    {
        var samples = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _ui.Engine.RunFrames(1);
            samples.Add(value());
        }
        return samples;
    }

    [Fact]
    public void An_alpha_tween_eases_out_from_its_current_value_and_completes_once_exactly_at_its_duration()
    {
        var group = Group(0.2f);
        var completedAt = new List<double>();
        var start = Time.GameTime;
        // The callback notes the game time since the start. The list then shows both how often it
        // ran and when.
        group.TweenAlpha(1f, 0.5f).OnComplete(() => completedAt.Add(Time.GameTime - start));

        var samples = Sample(() => group.Alpha, 40);

        // Frames of 1/60 s: it ends on the 30th frame after the one it was made in, at exactly the goal.
        Assert.Equal(1f, samples[29]);
        Assert.True(samples[28] < 1f);
        Assert.All(samples[30..], a => Assert.Equal(1f, a));
        // The samples equal their own sorted copy, so the value never steps back on its way to the
        // goal.
        Assert.Equal(samples.Order(), samples);
        // The default easing is fast then slow: half the time covers three quarters of the way.
        Assert.Equal(0.2f + 0.8f * 0.75f, samples[14], 3);
        var completed = Assert.Single(completedAt);
        Assert.Equal(0.5, completed, 3);
    }

    [Fact]
    public void Tweens_run_on_game_time_so_a_slowed_clock_slows_them()
    {
        var group = Group(0f);
        var tween = group.TweenAlpha(1f, 0.5f).SetEase(Ease.Linear);
        // At half speed a frame adds 1/120 s of game time, so the 0.5 s tween needs 60 frames
        // instead of 30. Sample 29 is then half-way at 0.5 with linear easing, sample 58 is still
        // short of the goal, and sample 59 reaches it.
        Time.TimeScale = 0.5f;

        var samples = Sample(() => group.Alpha, 61);

        Assert.Equal(0.5f, samples[29], 3);
        Assert.True(samples[58] < 1f);
        Assert.Equal(1f, samples[59]);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void An_anchored_y_tween_moves_only_y_and_snapping_rounds_every_step()
    {
        var canvas = UiFixture.Canvas("canvas");
        var smooth = UiFixture.Add(canvas, "smooth", new Image(), new Vector2(7, -136), Vector2.One).RectTransform;
        var snapped = UiFixture.Add(canvas, "snapped", new Image(), new Vector2(7, -136), Vector2.One).RectTransform;
        smooth.TweenAnchoredY(0, 0.4f);
        snapped.TweenAnchoredY(0, 0.4f, snapping: true);

        var smoothY = Sample(() => smooth.AnchoredPosition.Y, 30);
        var snappedY = Sample(() => snapped.AnchoredPosition.Y, 30);

        // At least one step lies between whole numbers, which shows that the tween without
        // snapping does not round.
        Assert.Contains(smoothY, y => y != MathF.Round(y));
        Assert.All(snappedY, y => Assert.Equal(MathF.Round(y), y));
        // 0.4 s is 24 frames, so the 30 sampled ones run past the end and the last must be exactly
        // the goal. X keeps its starting 7.
        Assert.Equal(0f, smoothY[^1]);
        Assert.Equal(7f, smooth.AnchoredPosition.X);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_without_completing_and_a_killed_one_stays_where_it_was()
    {
        var doomed = Group(0f);
        var kept = Group(0f);
        var completions = 0;
        doomed.TweenAlpha(1f, 0.2f).OnComplete(() => completions++);
        var killed = kept.TweenAlpha(1f, 0.2f).OnComplete(() => completions++);

        // Four of the twelve frames that 0.2 s takes, so both tweens are under way and neither has
        // finished.
        _ui.Engine.RunFrames(4);
        GameObject.Destroy(doomed.GameObject);
        killed.Kill();
        var held = kept.Alpha;
        // Enough frames for either tween to have completed had it still been running. The held
        // value must not move, no completion may be counted, and the runner must have dropped both
        // tweens.
        _ui.Engine.RunFrames(30);

        Assert.Equal(0, completions);
        Assert.InRange(held, 0.01f, 0.99f);
        Assert.Equal(held, kept.Alpha);
        Assert.Equal(0, TweenRunner.Count);
    }

    [Fact]
    public void A_zero_second_tween_lands_on_the_next_frame_and_a_negative_duration_is_refused()
    {
        var group = Group(0f);
        var done = false;
        group.TweenAlpha(1f, 0f).OnComplete(() => done = true);
        // Starting a tween does not touch the value, even with a duration of zero. The goal is set
        // and the callback runs on the next frame.
        Assert.Equal(0f, group.Alpha);

        _ui.Engine.RunFrames(1);

        Assert.True(done);
        Assert.Equal(1f, group.Alpha);
        Assert.Throws<ArgumentOutOfRangeException>(() => group.TweenAlpha(0f, -1f));
    }
}
