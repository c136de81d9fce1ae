/*
 * Pins when a bound value is pushed to its setter, first on a bare DataBinder and then through
 * BindData on a screen driven by engine frames. A binder calls its getter, hands the previous and
 * new values to a comparator, and runs the setter if the comparator answers true. The screen tests
 * change a captured local, run frames in the test's world and read the list of shown values.
 */
using Navigation.Tests.Support;
using Velomi.Navigation.Utils;

namespace Navigation.Tests;

public sealed class DataBinderTests : IDisposable
{
    private readonly NavigationWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static bool Changed(int previous, int next) => previous != next;

    [Fact]
    public void The_setter_runs_once_at_creation_and_then_only_when_the_comparator_accepts_the_change()
    {
        var value = 1;
        var shown = new List<int>();
        var compared = new List<(int, int)>();
        // The comparator also logs its arguments. Creation adds no pair, so the first setter call
        // bypasses it; after that 1, 2, 2, 5 are read in turn and each is compared with the
        // reading before it.
        var binder = new DataBinder<int>(() => value, shown.Add, (p, n) => { compared.Add((p, n)); return p != n; });
        Assert.Equal([1], shown);

        binder.UpdateBindingData();
        value = 2;
        binder.UpdateBindingData();
        binder.UpdateBindingData();
        value = 5;
        binder.UpdateBindingData();

        Assert.Equal([1, 2, 5], shown);
        Assert.Equal([(1, 1), (1, 2), (2, 2), (2, 5)], compared);
    }

    [Fact]
    public void A_screens_binders_run_after_every_frame_pause_while_inactive_and_resume_against_the_value_seen_before()
    {
        var screen = new Velomi.Navigation.Queue.QueueScreensInstancesManager(_world.Container, [Templates.Of<ModalA>()], _world.Root)
            .GetInstanceFor<ModalA>();
        var value = 1;
        var shown = new List<int>();
        screen.BindData(() => value, shown.Add, Changed);

        _world.RunFrames(1);
        value = 2;
        _world.RunFrames(1);
        Assert.Equal([1, 2], shown);

        screen.OnBecameInactive();
        // No frame reads 3 while the screen is inactive, so the remembered value stays 2.
        value = 3;
        _world.RunFrames(2);
        Assert.Equal([1, 2], shown); // keeps its last shown value

        value = 2;
        screen.OnBecameActive();
        _world.RunFrames(1);
        Assert.Equal([1, 2], shown); // back where it was before the pause: nothing to show
        value = 4;
        _world.RunFrames(1);
        Assert.Equal([1, 2, 4], shown);
    }

    [Fact]
    public void A_throwing_binder_ends_that_frames_pass_for_the_screen()
    {
        var screen = new Velomi.Navigation.Queue.QueueScreensInstancesManager(_world.Container, [Templates.Of<ModalA>()], _world.Root)
            .GetInstanceFor<ModalA>();
        // Starts false because BindData reads the getter once straight away; throwing there would
        // break the setup rather than a frame.
        var fail = false;
        var later = new List<int>();
        var value = 0;
        screen.BindData(() => fail ? throw new InvalidOperationException("broken getter") : 0, _ => { }, (_, _) => false);
        screen.BindData(() => value, later.Add, Changed);
        var errors = new List<string>();
        void Record(Platform.LogLevel level, string message) { if (level == Platform.LogLevel.Error) errors.Add(message); }
        Platform.Log.EntryWritten += Record;
        try
        {
            fail = true;
            value = 1;
            _world.RunFrames(1);
            // The second binder was bound after the broken one, so it is skipped in this frame and
            // still remembers 0; the next frame compares 0 with 1 and shows it.
            Assert.Equal([0], later);
            fail = false;
            _world.RunFrames(1);
        }
        finally { Platform.Log.EntryWritten -= Record; }

        Assert.Equal([0, 1], later);
        Assert.Single(errors, e => e.Contains("broken getter"));
    }
}
