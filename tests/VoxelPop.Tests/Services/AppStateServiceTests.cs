/*
 * Checks which signals the app state service fires for focus, network and quitting, and when.
 * Begin builds a container with the service, an engine and a local status server, and subscribes
 * one list to all three signals. Bootstrapped then starts the service and runs frames until its
 * first network test is done. Tests steer the network through the server's status codes and the
 * focus through the headless backend. Begin sets static network overrides, which TearDown clears.
 */
using App.Installers;
using Platform;
using Platform.Di;
using Platform.Net;
using Services.AppState;
using Services.AppState.Signals;
using Velomi.NetworkStatus;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

public sealed class AppStateServiceTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly List<object> _signals = new();
    private StatusServer _server = null!;
    private Engine _engine = null!;
    private DiContainer _container = null!;

    /// <summary>Sets the world up inside the test body; see <see cref="AtEnd"/> for why.</summary>
    private AtEnd Begin()
    {
        _server = StatusServer.Start();
        // Reachability is forced to true, so the status server's answer alone decides whether the
        // service counts as online.
        NetworkReachability.Override = () => true;
        NetworkStatusChecker.StatusBaseUrl = _server.BaseUrl;
        // Offline is the starting point; a test that wants a connection changes Status or
        // StatusOfRequest.
        _server.Status = 503;
        _engine = new Engine(_backend, [new SceneDefinition("Start", _ => { })]);
        _engine.Start();
        _container = DiContainer.CreateRoot();
        SignalBusInstaller.Install(_container);
        new AppStateServiceInstaller(_container).InstallBindings();
        _container.Build();
        _container.Initialize();
        var bus = _container.Resolve<SignalBus>();
        // All three signals go into one list, which keeps their order across types. Subscribing
        // before any bootstrap means that no signal fired by it is missed.
        bus.Subscribe<AppStateChangeSignal>(_signals.Add);
        bus.Subscribe<AppNetworkStatusChangeSignal>(_signals.Add);
        bus.Subscribe<AppQuitSignal>(_signals.Add);
        return new AtEnd(TearDown);
    }

    private IAppStateService Bootstrapped()
    {
        var service = _container.Resolve<IAppStateService>();
        var bootstrap = service.Bootstrap();
        // The bootstrap waits for a real request to the local server, so frames have to keep
        // running for it to complete.
        _engine.RunFramesUntil(() => bootstrap.IsCompleted);
        Assert.True(bootstrap.IsCompletedSuccessfully);
        return service;
    }

    /// <summary>
    /// The result is read only after success, so an unfinished or failed test gives false and
    /// neither blocks nor throws.
    /// </summary>
    private static bool Finished(Task<bool> test) => test.IsCompletedSuccessfully && test.GetAwaiter().GetResult();

    [Fact]
    public void Bootstrapping_offline_fires_nothing_and_a_later_connection_fires_the_network_signal()
    {
        using var end = Begin();
        // The bootstrap's test and the running loop's first find the bucket failing; the loop's next one finds it.
        _server.StatusOfRequest = n => n <= 2 ? 503 : 200;
        var service = _container.Resolve<IAppStateService>();
        Assert.True(service.HasNetworkConnection); // the reachability, until the first test
        Bootstrapped();
        Assert.False(service.HasNetworkConnection);
        Assert.Empty(_signals);

        _engine.RunFramesUntil(() => _signals.Count > 0);
        Assert.Equal([new AppNetworkStatusChangeSignal(true)], _signals);
        Assert.True(service.HasNetworkConnection);
        // The bootstrap's test, the running loop's first, and its next one seven seconds later.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 3, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Each_focus_change_fires_one_signal_also_when_it_matches_what_the_service_held()
    {
        using var end = Begin();
        var service = _container.Resolve<IAppStateService>();
        _backend.HasFocus = false;
        _engine.RunFrame(); // before bootstrap nobody listens: the service still holds true
        Assert.True(service.HasFocus);
        Bootstrapped();

        // The service still holds true from before the bootstrap, so this change brings no new
        // value and must fire all the same.
        _backend.HasFocus = true;
        _engine.RunFrame();
        _backend.HasFocus = false;
        _engine.RunFrame();
        // A further frame without a change must add no signal.
        _engine.RunFrame();

        Assert.Equal([new AppStateChangeSignal(true), new AppStateChangeSignal(false)], _signals.OfType<AppStateChangeSignal>());
        Assert.False(service.HasFocus);
    }

    [Fact]
    public void Quitting_fires_the_quit_signal_once_from_an_object_that_outlived_the_scene()
    {
        using var end = Begin();
        Bootstrapped();
        // Loading the scene again discards its objects, so finding the provider afterwards shows
        // that it does not belong to the scene.
        SceneManager.LoadScene(0);
        _engine.RunFrame();
        Assert.NotNull(GameObject.Find("AppQuitEventProvider"));

        _engine.Quit();
        _engine.Quit();
        Assert.Single(_signals.OfType<AppQuitSignal>());
    }

    [Fact]
    public void A_test_on_demand_updates_the_status_and_fires_the_signal_once_bootstrapped()
    {
        using var end = Begin();
        // Only the bootstrap's test fails, so the loop's first test and this one agree in whatever order they end.
        _server.StatusOfRequest = n => n == 1 ? 503 : 200;
        var service = Bootstrapped();
        var test = service.TestNetworkConnection(2);
        _engine.RunFramesUntil(() => test.IsCompleted);

        Assert.True(Finished(test));
        Assert.True(service.HasNetworkConnection);
        // The loop's test and the one on demand both find a connection, but only the first to end
        // changes the status from false to true, hence one signal.
        Assert.Equal([new AppNetworkStatusChangeSignal(true)], _signals);
    }

    [Fact]
    public void After_the_container_is_torn_down_no_focus_or_network_signal_is_fired()
    {
        using var end = Begin();
        Bootstrapped();
        _container.Dispose();
        // The connection returns and the focus is lost only after the disposal, so a loop or
        // listener still alive would put a signal in the list.
        _server.Status = 200;
        _backend.HasFocus = false;
        _engine.RunFrames(60 * 10);
        NetworkReachability.Override = () => false;
        _engine.RunFrames(2);

        Assert.Empty(_signals);
        // The bootstrap's test and the loop's first; the loop ended in its pause, so a third never comes.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 2, TimeSpan.FromSeconds(10)));
        // That a request never comes can only be watched for a while, here 150 ms of real time.
        Assert.False(SpinWait.SpinUntil(() => _server.Requests.Count > 2, TimeSpan.FromMilliseconds(150)));
    }

    private bool _tornDown;

    public void Dispose() => TearDown();

    private void TearDown()
    {
        // _engine is null if Begin never ran, in which case _container is null too and could not
        // be disposed.
        if (_tornDown || _engine == null) return;
        _tornDown = true;
        // The container goes first, because disposing it stops the service's loop, which needs the
        // engine's frames and the server. One test has disposed it already, so a second Dispose
        // must be harmless.
        _container.Dispose();
        _engine.Dispose();
        _server.Dispose();
        // These overrides are static and would otherwise carry over into later tests.
        NetworkReachability.Override = null;
        NetworkStatusChecker.StatusBaseUrl = "";
    }
}
