/*
 * Checks loading and unloading on builds of small scenes whose Recorder entries show what was
 * created, updated or destroyed. A request returns an operation at once and takes effect when a
 * frame runs, so the tests issue it, step frames and then inspect SceneManager and the journal.
 * They cover replacing scenes, adding and removing one, refusing a bad index, and a builder that
 * throws, after which the loaded scene must go on.
 */
namespace Platform.Tests.Engine;

public sealed class SceneTests
{
    /// <summary>
    /// Names each recorder after its scene's build index, so an entry such as "two.OnDestroy" tells
    /// which scene it came from.
    /// </summary>
    private static TestEngine ThreeScenes(List<string> journal) => new(
        _ => new GameObject("zero").AddComponent(new Recorder(journal, "zero")),
        _ => new GameObject("one").AddComponent(new Recorder(journal, "one")),
        _ => new GameObject("two").AddComponent(new Recorder(journal, "two")));

    [Fact]
    public void A_single_load_takes_effect_between_frames_and_replaces_everything_not_kept()
    {
        var journal = new List<string>();
        using var engine = ThreeScenes(journal);
        engine.Start();
        var kept = new GameObject("kept");
        kept.DontDestroyOnLoad();
        var operation = SceneManager.LoadSceneAsync(1);
        Assert.False(operation.IsDone);
        // The request alone changes nothing: scene 0 stays active until the next frame.
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);

        engine.RunFrames(1);

        Assert.True(operation.IsDone);
        Assert.Equal(1, SceneManager.ActiveScene!.BuildIndex);
        Assert.Equal(1, SceneManager.LoadedSceneCount);
        Assert.Contains("zero.OnDestroy", journal);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void Additive_loads_add_a_scene_and_unloading_removes_only_that_one()
    {
        var journal = new List<string>();
        using var engine = ThreeScenes(journal);
        engine.Start();
        // Additive mode keeps scene 0 loaded, so the count rises from one to two.
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        engine.RunFrames(1);
        Assert.Equal(2, SceneManager.LoadedSceneCount);

        // The argument is the build index, not the position among the loaded scenes, where this
        // one comes second.
        var unload = SceneManager.UnloadSceneAsync(2);
        engine.RunFrames(1);

        Assert.True(unload.IsDone);
        Assert.Equal([0], SceneManager.LoadedScenes.Select(s => s.BuildIndex));
        Assert.Contains("two.OnDestroy", journal);
        Assert.DoesNotContain("zero.OnDestroy", journal);
    }

    /// <summary>
    /// Tests both edges of the valid range 0 to 2: one past the last scene and one below the first.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_build_index_outside_the_build_fails_with_a_clear_error(int index)
    {
        using var engine = ThreeScenes([]);
        engine.Start();
        // Thrown by the call itself and not reported through the operation, so no frame has to
        // run.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(index));
        Assert.Contains($"Cannot load scene {index}: the build holds scenes 0 to 2.", error.Message);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_rolled_back_logged_once_and_the_loaded_scene_stays()
    {
        var journal = new List<string>();
        GameObject? halfBuilt = null;
        using var engine = new TestEngine(
            _ => new GameObject("zero").AddComponent(new Recorder(journal, "zero")),
            _ =>
            {
                // The builder throws after an object and a component exist, so the rollback has
                // something to destroy.
                halfBuilt = new GameObject("half");
                halfBuilt.AddComponent(new Recorder(journal, "half"));
                throw new InvalidDataException("the level is broken");
            });
        engine.Start();
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.EntryWritten += Record;
        Exception? awaited = null;
        async Task LoadBroken()
        {
            // Notes the exception and throws it on, so the failure reaches both this awaiting code
            // and Forget; still, one error must be logged in all.
            try { await SceneManager.LoadSceneAsync(1).ToTask(); }
            catch (Exception e) { awaited = e; throw; }
        }
        try
        {
            LoadBroken().Forget();
            engine.RunFrames(3);
        }
        finally { Log.EntryWritten -= Record; }

        // The awaiting code receives the exception the builder threw, not a wrapper around it.
        Assert.IsType<InvalidDataException>(awaited);
        Assert.Single(errors);
        Assert.Contains("the level is broken", errors[0]);
        Assert.Equal([0], SceneManager.LoadedScenes.Select(s => s.BuildIndex));
        Assert.Equal(0, SceneManager.ActiveScene!.BuildIndex);
        Assert.True(halfBuilt!.IsDestroyed);
        // The half-built recorder was never woken, so its removal brings no OnDestroy or other
        // entry either.
        Assert.DoesNotContain(journal, e => e.StartsWith("half."));
        Assert.DoesNotContain("zero.OnDestroy", journal);
        // The surviving scene must also keep running, not just stay loaded.
        Assert.Contains("zero.Update", journal);
    }
}
