using Platform;
using PellarSdk.Core.DeviceProperties;
using PellarSdk.Core.UserProperties;
using PellarSdk.Core.Utils;

namespace PellarSdk.Core;

/// <summary>
/// The studio SDK's entry: the token, the single device and user properties, and the initialisation state that
/// every SDK module tests before it starts.
/// </summary>
public static class Pellar
{
    private static bool _initializationInProgress;
    private static bool _isInitialized;
    private static string? _token;
    private static DeviceProps _deviceProps = new();
    private static UserProps _userProps = new();
    private static PellarSettings _settings = new();

    public static bool IsInitialized => _isInitialized;

    /// <summary>The token given to <see cref="Initialize"/>; "" before.</summary>
    public static string Token => _token ?? "";

    public static DeviceProps DeviceProps => _deviceProps;
    public static UserProps UserProps => _userProps;
    public static PellarSettings Settings => _settings;

    /// <summary>Applies the service addresses and timeout; refuses settings that would send the token in the clear.</summary>
    public static void Configure(PellarSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _settings = settings;
        JsonWebRequestWrapper.TimeoutSeconds = settings.TransportTimeoutSeconds;
    }

    public static void SetAppsFlyerIdGetter(Func<string?>? getter) => _deviceProps.SetAppsFlyerIdGetter(getter);

    /// <summary>
    /// Loads the user properties and collects the device properties, once per process. A second call logs a
    /// warning and returns at once, also while the first is still running.
    /// </summary>
    public static async Task Initialize(string token)
    {
        if (_isInitialized)
        {
            Log.Warning("SDK already initialized");
            return;
        }
        if (_initializationInProgress)
        {
            Log.Warning("Initialization already in progress");
            return;
        }
        _initializationInProgress = true;
        _token = token;
        try
        {
            // Writes scheduled in the last moments before quitting would otherwise be lost.
            Application.Quitting -= DebounceDispatcher.FlushAll;
            Application.Quitting += DebounceDispatcher.FlushAll;
            _userProps.Initialize();
            await _deviceProps.Initialize();
            _isInitialized = true;
        }
        finally
        {
            // A start that failed part-way may be tried again.
            _initializationInProgress = false;
        }
    }

    /// <summary>Forgets everything, as a new process would; for tests that start the SDK more than once.</summary>
    internal static void Reset()
    {
        _initializationInProgress = false;
        _isInitialized = false;
        _token = null;
        _deviceProps = new();
        _userProps = new();
        _settings = new();
        JsonWebRequestWrapper.TimeoutSeconds = _settings.TransportTimeoutSeconds;
        DebounceDispatcher.Reset();
        JsonWebRequestWrapper.Reset();
        UserPropsStorage.Reset();
    }
}
