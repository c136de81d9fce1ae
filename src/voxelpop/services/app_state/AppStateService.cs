using Platform;
using Platform.Di;
using Services.AppState.Signals;
using Services.AppState.Utils;
using Velomi.NetworkStatus;

namespace Services.AppState;

/// <summary>
/// Focus, network status and quit, turned into signals. The network side is a status checker with a 5-second
/// request timeout and a 7-second test interval; the quit side a component on an object that outlives scenes.
/// </summary>
public sealed class AppStateService : IAppStateService, ILateDisposable
{
    private readonly SignalBus _signalBus;
    private readonly DiContainer _container;
    private readonly NetworkStatusChecker _networkStatusChecker;

    public AppStateService(SignalBus signalBus, DiContainer container)
    {
        _signalBus = signalBus;
        _container = container;
        _networkStatusChecker = new NetworkStatusChecker(requestTimeout: 5, connectionTestInterval: 7);
        HasFocus = Application.IsFocused;
        HasNetworkConnection = _networkStatusChecker.IsConnected;
    }

    public bool HasFocus { get; private set; }
    public bool HasNetworkConnection { get; private set; }

    public async Task Bootstrap()
    {
        // No listener yet: this first answer fires no signal, whatever the status was before.
        HasNetworkConnection = await _networkStatusChecker.TestActualConnection(3);
        _networkStatusChecker.AddStatusChangeListener(NetworkStatusChangeListener);
        _networkStatusChecker.Start();

        var holder = new GameObject(nameof(AppQuitEventProvider));
        holder.DontDestroyOnLoad();
        var provider = holder.AddComponent<AppQuitEventProvider>();
        _container.Inject(provider);
        provider.SetAppQuitHandler(HandleAppQuitEvent);

        Application.FocusChanged += AppStateChangeListener;
    }

    public Task<bool> TestNetworkConnection(int timeout) => _networkStatusChecker.TestActualConnection(timeout);

    public void LateDispose()
    {
        _networkStatusChecker.Stop();
        _networkStatusChecker.RemoveStatusChangeListener(NetworkStatusChangeListener);
        Application.FocusChanged -= AppStateChangeListener;
    }

    private void AppStateChangeListener(bool hasFocus)
    {
        HasFocus = hasFocus;
        _signalBus.Fire(new AppStateChangeSignal(hasFocus));
    }

    private void NetworkStatusChangeListener(bool isConnected)
    {
        HasNetworkConnection = isConnected;
        _signalBus.Fire(new AppNetworkStatusChangeSignal(isConnected));
    }

    private void HandleAppQuitEvent() => _signalBus.Fire(new AppQuitSignal());
}
