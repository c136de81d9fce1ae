namespace Platform;

/// <summary>
/// Scenes by build index. Loads requested during a frame are carried out between frames, after the
/// end-of-frame waits; a single-mode load destroys every object not marked to survive loads.
/// </summary>
public static class SceneManager
{
    private static IReadOnlyList<SceneDefinition> _build = Array.Empty<SceneDefinition>();
    private static readonly List<Scene> Loaded = new();
    private static readonly Queue<PendingOperation> Pending = new();
    private static Scene? _persistent;
    private static Scene? _building;

    private sealed record PendingOperation(int BuildIndex, LoadSceneMode Mode, bool Unload, AsyncOperation Operation);

    /// <summary>Raised after a scene's objects were built and before their components are activated.</summary>
    public static event Action<Scene>? SceneBuilt;
    /// <summary>Raised once a loaded scene's components are active.</summary>
    public static event Action<Scene>? SceneLoaded;
    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;
    /// <summary>Raised when a scene that failed to build has been taken out again; it was never loaded.</summary>
    internal static event Action<Scene>? SceneRolledBack;

    public static int SceneCountInBuildSettings => _build.Count;
    public static int LoadedSceneCount => Loaded.Count;
    public static Scene? ActiveScene => Loaded.Count > 0 ? Loaded[^1] : null;
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    internal static Scene? ActiveSceneForNewObjects => _building ?? ActiveScene ?? Persistent;

    private static Scene Persistent => _persistent ??= new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };

    internal static void Reset(IReadOnlyList<SceneDefinition> build)
    {
        foreach (var scene in Loaded.ToArray()) scene.DestroyAll();
        _persistent?.DestroyAll();
        Loaded.Clear();
        Pending.Clear();
        _persistent = null;
        _building = null;
        _build = build;
        SceneBuilt = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        SceneRolledBack = null;
    }

    public static string GetSceneName(int buildIndex) => Definition(buildIndex).Name;

    /// <summary>Requests a load that happens between this frame and the next.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Definition(buildIndex); // fail now, in the caller, for an index outside the build
        var operation = new AsyncOperation();
        Pending.Enqueue(new PendingOperation(buildIndex, mode, Unload: false, operation));
        return operation;
    }

    public static AsyncOperation UnloadSceneAsync(int buildIndex)
    {
        Definition(buildIndex);
        var operation = new AsyncOperation();
        Pending.Enqueue(new PendingOperation(buildIndex, LoadSceneMode.Additive, Unload: true, operation));
        return operation;
    }

    /// <summary>The first active root object of that name in a loaded scene or among those surviving loads.</summary>
    internal static GameObject? FindRootObject(string name)
    {
        var scenes = _persistent == null ? Loaded : Loaded.Append(_persistent);
        foreach (var scene in scenes)
        foreach (var root in scene.RootObjects)
            if (root.Name == name && root.ActiveInHierarchy) return root;
        return null;
    }

    internal static void MoveToPersistentScene(GameObject go)
    {
        if (go.Transform.Parent != null) throw new InvalidOperationException("Only root objects can survive scene loads.");
        go.Scene?.RemoveRoot(go);
        go.SetRootScene(Persistent);
        Persistent.AddRoot(go);
    }

    /// <summary>
    /// Runs the loads and unloads requested so far. One requested while these run (say by a scene's start-up
    /// code) waits for the next frame, so every loaded scene is shown at least once.
    /// </summary>
    internal static void RunPendingOperations()
    {
        for (var due = Pending.Count; due > 0 && Pending.Count > 0; due--)
        {
            var op = Pending.Dequeue();
            try
            {
                if (op.Unload) Unload(op.BuildIndex);
                else Load(op.BuildIndex, op.Mode);
                op.Operation.Finish();
            }
            catch (Exception e)
            {
                // Logged here once; whoever awaits the operation gets the same error, which is not logged again.
                Log.Exception(e);
                op.Operation.Finish(e);
            }
        }
    }

    /// <summary>
    /// Builds the new scene first and replaces the old ones (single mode) only once it stands, so a scene that fails
    /// to build is rolled back and leaves the loaded scenes as they were.
    /// </summary>
    private static void Load(int buildIndex, LoadSceneMode mode)
    {
        var definition = Definition(buildIndex);
        var replaced = mode == LoadSceneMode.Single ? Loaded.ToArray() : [];

        var scene = new Scene(definition.Name, buildIndex) { IsBuilding = true };
        Loaded.Add(scene);
        _building = scene;
        try
        {
            definition.Build(scene);
            SceneBuilt?.Invoke(scene);
        }
        catch
        {
            RollBack(scene);
            throw;
        }
        finally
        {
            _building = null;
            scene.IsBuilding = false;
        }
        foreach (var old in replaced) UnloadScene(old);
        foreach (var component in scene.PendingActivation) component.Activate();
        // The list held every component of the scene, a level's cubes' colliders too: let its array go.
        scene.PendingActivation.Clear();
        scene.PendingActivation.Capacity = 0;
        // A level's build registers its cubes in one go; what the broadphase grew beyond them stays unused.
        PhysicsWorld.Grid.TrimExcess();
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Takes a scene that failed to build out again: its objects, never activated, and whatever was set up for it.</summary>
    private static void RollBack(Scene scene)
    {
        Loaded.Remove(scene);
        scene.PendingActivation.Clear();
        scene.DestroyAll();
        SceneRolledBack?.Invoke(scene);
    }

    private static void Unload(int buildIndex)
    {
        var scene = Loaded.LastOrDefault(s => s.BuildIndex == buildIndex)
                    ?? throw new InvalidOperationException($"Scene {buildIndex} is not loaded.");
        UnloadScene(scene);
    }

    private static void UnloadScene(Scene scene)
    {
        Loaded.Remove(scene);
        scene.DestroyAll();
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }

    private static SceneDefinition Definition(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex),
                $"Cannot load scene {buildIndex}: the build holds scenes 0 to {_build.Count - 1}.");
        return _build[buildIndex];
    }
}
