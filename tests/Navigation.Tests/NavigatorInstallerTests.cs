/*
 * Runs the queue and stack installers inside a real scene load and checks what the scene's
 * container then offers. The constructor registers two scenes and a project container; LoadMenus
 * loads the second scene, whose BuildMenus creates a canvas root per navigator and a SceneContext
 * listing both installers. Tests resolve navigators from the returned container. Problems raised
 * during loading are read from the error log, which Record collects.
 */
using Navigation.Tests.Support;
using Platform;
using Platform.Di;
using Velomi.Navigation;
using Velomi.Navigation.Queue;
using Velomi.Navigation.Stack;

namespace Navigation.Tests;

public sealed class NavigatorInstallerTests : IDisposable
{
    private readonly Engine _engine;
    private readonly ProjectContext _project;
    private readonly List<string> _errors = new();

    public NavigatorInstallerTests()
    {
        _engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Empty", _ => { }), new SceneDefinition("Menus", BuildMenus)]);
        _project = ProjectContext.Create(container =>
        {
            SignalBusInstaller.Install(container);
            container.Instance(new Journal());
        });
        Log.EntryWritten += Record;
        _engine.Start();
    }

    public void Dispose()
    {
        Log.EntryWritten -= Record;
        _project.Container.Dispose();
        _engine.Dispose();
    }

    private void Record(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _errors.Add(message);
    }

    /// <summary>
    /// Static because BuildMenus is static and reads it while the scene is built. A test that
    /// changes it must restore it, as the value outlives the test instance.
    /// </summary>
    private static string _queueId = "Modals";

    private static void BuildMenus(Scene scene)
    {
        var modals = new GameObject("ModalsRoot");
        modals.AddComponent(new Canvas());
        var queue = modals.AddComponent(new QueueNavigatorInstaller { NavigatorId = _queueId });
        queue.Settings.ScreensPrefabs.Add(Templates.Of<ModalA>());
        var pages = new GameObject("PagesRoot");
        pages.AddComponent(new Canvas());
        var stack = pages.AddComponent(new StackNavigatorInstaller { NavigatorId = "Pages" });
        stack.Settings.ScreensPrefabs.Add(Templates.Of<PageA>());
        // The installer list is filled after the context is attached, so this relies on the
        // installers being run later than AddComponent.
        var context = new GameObject("SceneContext").AddComponent(new SceneContext());
        context.Installers.Add(queue);
        context.Installers.Add(stack);
    }

    private DiContainer LoadMenus()
    {
        // Index 1 is Menus in the list given to the engine. A frame is run before the active
        // scene's context is read.
        SceneManager.LoadScene(1);
        _engine.RunFrame();
        return (DiContainer)SceneManager.ActiveScene!.Context!;
    }

    [Fact]
    public void Each_navigator_is_one_instance_under_its_id_and_places_its_screens_under_its_installers_object()
    {
        var container = LoadMenus();

        var modals = container.ResolveId<QueueNavigator>("Modals");
        Assert.Same(modals, container.ResolveId<QueueNavigator>("Modals"));
        var pages = container.ResolveId<StackNavigator>("Pages");

        var modal = modals.Enqueue<ModalA>();
        var page = pages.Push<PageA>();
        Assert.Equal("ModalsRoot", modal.Transform.Parent!.GameObject.Name);
        Assert.Equal("PagesRoot", page.Transform.Parent!.GameObject.Name);
        // Note uses the journal received through Construct and would throw a null reference had
        // the screen not been injected.
        modal.Probe.Note("Injected");
        Assert.Empty(_errors);
    }

    [Fact]
    public void Only_the_navigator_is_visible_to_the_scene_its_manager_and_root_stay_private()
    {
        var container = LoadMenus();

        Assert.False(container.TryResolve<IScreensInstancesManager<QueueScreen>>(out _));
        Assert.False(container.TryResolve<QueueScreensInstancesManager>(out _));
        Assert.False(container.TryResolve<RectTransform>(out _));
        Assert.False(container.TryResolve<QueueNavigator>(out _)); // only under its id
    }

    [Fact]
    public void An_installer_without_an_id_stops_the_scene_with_a_clear_error()
    {
        _queueId = "";
        // The load has to return normally here: the installer's failure arrives in the error log,
        // not as an exception.
        try { LoadMenus(); }
        finally { _queueId = "Modals"; }

        Assert.Contains(_errors, e => e.Contains("The navigator installer on 'ModalsRoot' has no navigator id."));
    }
}
