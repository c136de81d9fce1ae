using Platform;
using Platform.Net;

namespace Velomi.NetworkStatus;

/// <summary>
/// Whether the internet can really be reached. The operating system's reachability, read every frame, can only
/// turn the status off; fetching the status file ("/status" under <see cref="StatusBaseUrl"/>) is the only way
/// it turns on. Listeners hear every change, and only changes.
/// </summary>
public sealed class NetworkStatusChecker
{
    private readonly int _requestTimeout;
    private readonly int _connectionTestInterval;
    private readonly string _statusBaseUrl;
    private bool _isRunning;
    private bool _isConnected;
    private Action<bool>? _onStatusChange;
    private bool _toldNoAddress;
    private bool _toldBadRequest;

    /// <param name="requestTimeout">Seconds an actual test may take when the caller gives none.</param>
    /// <param name="connectionTestInterval">Seconds of game time between two actual tests of the running loop.</param>
    /// <param name="statusBaseUrl">The status file's base address; none takes <see cref="StatusBaseUrl"/>.</param>
    public NetworkStatusChecker(int requestTimeout, int connectionTestInterval, string? statusBaseUrl = null)
    {
        _requestTimeout = requestTimeout;
        _connectionTestInterval = connectionTestInterval;
        _statusBaseUrl = statusBaseUrl ?? StatusBaseUrl;
        _isConnected = NetworkReachability.IsReachable;
    }

    /// <summary>The base address of the status file for checkers built without one (the setting "Network:StatusBaseUrl").</summary>
    public static string StatusBaseUrl { get; set; } = "";

    public bool IsConnected => _isConnected;

    public void AddStatusChangeListener(Action<bool> listener) => _onStatusChange += listener;

    public void RemoveStatusChangeListener(Action<bool> listener) => _onStatusChange -= listener;

    public void Start()
    {
        _isRunning = true;
        ConnectionTest().Forget();
        ReachabilityTest().Forget();
    }

    /// <summary>The loops end at their next check; a request or a pause in progress still runs to its end.</summary>
    public void Stop() => _isRunning = false;

    /// <summary>One actual test; it updates the status. A negative timeout takes the default; 0 means no limit.</summary>
    public async Task<bool> TestActualConnection(int timeout)
    {
        if (timeout < 0) timeout = _requestTimeout;
        var result = await TestConnection(timeout);
        TryUpdateStatus(result);
        return result;
    }

    private async Task ConnectionTest()
    {
        while (_isRunning)
        {
            await TestActualConnection(-1);
            await GameTask.Delay(_connectionTestInterval * 1000);
        }
    }

    private async Task ReachabilityTest()
    {
        while (_isRunning)
        {
            if (_isConnected && !NetworkReachability.IsReachable) TryUpdateStatus(false);
            await GameTask.NextFrame();
        }
    }

    private void TryUpdateStatus(bool status)
    {
        if (status == _isConnected) return;
        _isConnected = status;
        _onStatusChange?.Invoke(status);
    }

    private async Task<bool> TestConnection(int timeout)
    {
        if (string.IsNullOrEmpty(_statusBaseUrl))
        {
            if (!_toldNoAddress) Log.Warning("Network:StatusBaseUrl is not set: the network counts as not connected.");
            _toldNoAddress = true;
            return false;
        }
        var result = false;
        WebRequest? request = null;
        try
        {
            request = new WebRequest(_statusBaseUrl + "/status", "GET") { UseHttpContinue = false, Timeout = timeout };
            await request.SendWebRequest();
            result = request.Result == WebRequestResult.Success;
        }
        catch (Exception e)
        {
            // A request that cannot even be sent (a malformed address) counts as not connected, like any failure.
            if (!_toldBadRequest) Log.Warning($"The network status request cannot be sent: {e.Message}");
            _toldBadRequest = true;
        }
        finally
        {
            request?.Dispose();
        }
        return result;
    }
}
