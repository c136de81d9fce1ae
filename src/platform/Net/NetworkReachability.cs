using System.Net.NetworkInformation;

namespace Platform.Net;

/// <summary>
/// The operating system's view: some network other than loopback is up. It says nothing about the internet
/// being reachable through it. The answer is refreshed at most once a second, so reading it every frame is cheap.
/// </summary>
public static class NetworkReachability
{
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);
    private static bool _lastAnswer;
    private static long _answeredAt = long.MinValue;

    /// <summary>Replaces the operating system's answer (tests; a developer's offline switch). Null restores it.</summary>
    public static Func<bool>? Override { get; set; }

    public static bool IsReachable => Override?.Invoke() ?? CachedAnswer();

    private static bool CachedAnswer()
    {
        var now = Clock.Provider.GetTimestamp();
        if (_answeredAt == long.MinValue || Clock.Provider.GetElapsedTime(_answeredAt, now) >= RefreshInterval)
        {
            _lastAnswer = AnyInterfaceUp();
            _answeredAt = now;
        }
        return _lastAnswer;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown &&
                n.NetworkInterfaceType is not NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
