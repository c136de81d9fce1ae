/*
 * Checks when the engine calls a component's lifecycle methods: on start, per frame, on activation
 * changes, on destruction and on quitting. Scenes are built in the callback given to TestEngine,
 * and Recorder components write their steps to a shared journal that is compared as an ordered
 * list. Failing components cover what happens when an update throws.
 */
namespace Platform.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void A_component_goes_through_its_lifecycle_in_order()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var engine = new TestEngine(_ => go = new GameObject("a").AddComponent(new Recorder(journal, "a")).GameObject);
        engine.Start();
        // Awake and OnEnable have run once the engine has started; Start waits for the first
        // frame, just ahead of the first Update.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        engine.RunFrames(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        go!.SetActive(false);
        engine.RunFrames(1);
        // Reactivated and destroyed with no frame between, so no Update is recorded, and Start is
        // not repeated. OnDisable still comes before OnDestroy.
        go.SetActive(true);
        GameObject.Destroy(go);
        engine.RunFrames(1);
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_reactivating_brings_them_back()
    {
        var journal = new List<string>();
        GameObject parent = null!, child = null!;
        using var engine = new TestEngine(_ =>
        {
            parent = new GameObject("p");
            child = new GameObject("c");
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            child.AddComponent(new Recorder(journal, "c"));
        });
        engine.Start();
        // Uses up the child's Start, so the journal cleared next holds only what the parent's
        // switches cause.
        engine.RunFrames(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child keeps its own flag, which is why reactivating the parent is enough to bring it
        // back.
        Assert.True(child.ActiveSelf);
        engine.RunFrames(1);
        parent.SetActive(true);
        engine.RunFrames(1);

        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], journal);
    }

    private sealed class Failing(Exception fault) : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the count shows how often the engine called in.
            Updates++;
            throw fault;
        }
    }

    [Fact]
    public void An_error_in_a_component_is_logged_and_the_frame_goes_on_but_running_out_of_memory_ends_the_frames()
    {
        Failing logged = null!, fatal = null!;
        using var engine = new TestEngine(_ =>
        {
            logged = new GameObject("a").AddComponent(new Failing(new InvalidOperationException("logged")));
            fatal = new GameObject("b").AddComponent(new Failing(new OutOfMemoryException()));
            // Kept disabled at first, so two frames run with only the ordinary error. Two updates
            // show that throwing does not stop a component from being called again.
            fatal.Enabled = false;
        });
        engine.Start();
        engine.RunFrames(2);
        Assert.Equal(2, logged.Updates);

        fatal.Enabled = true;
        Assert.Throws<OutOfMemoryException>(() => engine.RunFrames(1));
    }

    [Fact]
    public void Quitting_tells_every_live_component_once()
    {
        var journal = new List<string>();
        var engine = new TestEngine(_ => new GameObject("a").AddComponent(new Recorder(journal, "a")));
        engine.Start();
        engine.Engine.Quit();
        // Disposed by hand, as the check must come after it: Dispose following Quit must not add a
        // second entry.
        engine.Dispose();
        Assert.Single(journal, "a.Quit");
    }
}
