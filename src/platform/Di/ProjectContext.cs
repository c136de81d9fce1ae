namespace Platform.Di;

/// <summary>
/// The application-wide container and the scene containers under it. The root is installed at start; each
/// scene with a <see cref="SceneContext"/> gets a child container when it loads, its components are injected
/// before they are activated, and the container ends with the scene.
/// </summary>
public sealed class ProjectContext : IDisposable
{
    private readonly Dictionary<int, Queue<Action<DiContainer>>> _extraBindings = new();

    private ProjectContext(DiContainer container) => Container = container;

    public DiContainer Container { get; }

    /// <summary>Installs and builds the application-wide container and hooks scene loads to scene containers.</summary>
    public static ProjectContext Create(Action<DiContainer> install)
    {
        var container = DiContainer.CreateRoot();
        var context = new ProjectContext(container);
        container.Instance(new SceneLoader(context));
        install(container);
        container.Build();
        SceneManager.SceneBuilt += context.BuildSceneContainer;
        SceneManager.SceneLoaded += context.InitializeScene;
        SceneManager.SceneUnloaded += DisposeSceneContainer;
        SceneManager.SceneRolledBack += DisposeSceneContainer;
        return context;
    }

    /// <summary>
    /// Ends the containers at shutdown, after the quit notification: the scenes' containers, newest first, then
    /// the application-wide one.
    /// </summary>
    public void Dispose()
    {
        SceneManager.SceneBuilt -= BuildSceneContainer;
        SceneManager.SceneLoaded -= InitializeScene;
        SceneManager.SceneUnloaded -= DisposeSceneContainer;
        SceneManager.SceneRolledBack -= DisposeSceneContainer;
        foreach (var scene in SceneManager.LoadedScenes.Reverse()) DisposeSceneContainer(scene);
        Container.Dispose();
    }

    internal void QueueExtraBindings(int buildIndex, Action<DiContainer> install)
    {
        if (!_extraBindings.TryGetValue(buildIndex, out var queue)) _extraBindings[buildIndex] = queue = new();
        queue.Enqueue(install);
    }

    private void BuildSceneContainer(Scene scene)
    {
        var sceneContext = scene.RootObjects.Select(o => o.GetComponent<SceneContext>()).FirstOrDefault(c => c != null);
        if (sceneContext == null) return;
        var container = Container.CreateChild();
        if (_extraBindings.TryGetValue(scene.BuildIndex, out var queue) && queue.Count > 0) queue.Dequeue()(container);
        foreach (var installer in sceneContext.Installers) installer.InstallOn(container);
        container.Build();
        sceneContext.Container = container;
        scene.Context = container;
        foreach (var root in scene.RootObjects) InjectHierarchy(root, container);
    }

    private static void InjectHierarchy(GameObject go, DiContainer container)
    {
        foreach (var component in go.Components)
            if (ConstructInjector.HasConstruct(component.GetType())) container.Inject(component);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) InjectHierarchy(children[i].GameObject, container);
    }

    /// <summary>The application's initialise hooks run once the first scene's eager instances exist, then the scene's.</summary>
    private void InitializeScene(Scene scene)
    {
        Container.Initialize();
        (scene.Context as DiContainer)?.Initialize();
    }

    private static void DisposeSceneContainer(Scene scene)
    {
        (scene.Context as DiContainer)?.Dispose();
        scene.Context = null;
    }
}
