/*
 * Checks that a scene whose container cannot be built is discarded whole while the running scene
 * carries on. SceneWith turns an install callback into a scene builder with a SceneContext, and
 * Named makes objects that write their name and phase into one journal, bound in the project
 * container. The test loads the broken second scene, then compares the log, the container tree and
 * the journal.
 */
using Platform.Di;
using Platform.Tests.Engine;

namespace Platform.Tests.Di;

public sealed class SceneContainerTests
{
    private sealed class Installer(Action<DiContainer> install) : ComponentInstaller
    {
        public override void InstallBindings() => install(Container);
    }

    /// <summary>
    /// Resolves the journal from whichever container runs the factory, so scenes and sub-containers
    /// alike reach the project's instance through their parents.
    /// </summary>
    private static Func<DiContainer, object> Named(string name) =>
        c => new ContainerHookTests.Hooked(c.Resolve<ContainerHookTests.Journal>(), name);

    private static Action<Scene> SceneWith(Action<DiContainer> install) => _ =>
    {
        var context = new GameObject("SceneContext");
        var installer = context.AddComponent(new Installer(install));
        context.AddComponent(new SceneContext()).Installers.Add(installer);
    };

    [Fact]
    public void A_scene_whose_container_cannot_be_built_leaves_the_loaded_scene_and_its_container_as_they_were()
    {
        var journal = new ContainerHookTests.Journal();
        using var engine = new TestEngine(
            SceneWith(c => c.Single<ContainerHookTests.Hooked>().FromMethod(Named("kept"))),
            SceneWith(c =>
            {
                // Eager and registered before Unbuildable, so the "lost" object already exists
                // when the build fails and has to be cleaned up.
                c.Single<ContainerHookTests.IService>()
                    .FromSubContainer(sub => sub.Single<ContainerHookTests.IService>().FromMethod(Named("lost"))).Eager();
                c.Single<ContainerHookTests.Unbuildable>().Eager();
            }));
        using var project = ProjectContext.Create(c =>
        {
            SignalBusInstaller.Install(c);
            c.Instance(journal);
        });
        engine.Start();
        var first = (DiContainer)SceneManager.ActiveScene!.Context!;
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.EntryWritten += Record;
        try
        {
            SceneManager.LoadScene(1);
            engine.RunFrames(2);
        }
        finally { Log.EntryWritten -= Record; }

        Assert.Single(errors);
        Assert.Same(first, SceneManager.ActiveScene!.Context);
        Assert.False(first.IsDisposed);
        // The project container must not keep the failed scene's container as a child.
        Assert.Equal([first], project.Container.Children);
        // The failed scene's sub-container made its instance and disposed it again; the kept scene goes on.
        Assert.Equal(["lost dispose", "lost late dispose"], journal.Where(e => e.StartsWith("lost")));
        // Two frames ran, so two tick pairs show that the kept scene missed none during the failed
        // load.
        Assert.Equal(["kept initialize", "kept tick", "kept late tick", "kept tick", "kept late tick"], journal.Where(e => e.StartsWith("kept")));
    }
}
