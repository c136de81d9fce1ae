using System.Net;
using System.Net.Sockets;
using Studio.Storage;

namespace Studio.Access;

/// <summary>
/// Slows down password guessing: after <see cref="MostFailures"/> failed sign-ins from one place within
/// <see cref="Window"/>, it may try again only once the oldest of them has aged out. Failures are kept in the
/// store, so every instance counts the same ones.
/// </summary>
internal sealed class LoginThrottle(IAccessStore store, TimeProvider time)
{
    public const int MostFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    /// <summary>How long the caller must wait before it may try, or null when it may try now.</summary>
    public async Task<TimeSpan?> WaitAsync(IPAddress? caller, CancellationToken cancellation)
    {
        var now = time.GetUtcNow();
        var failures = await store.GetLoginFailuresAsync(Place(caller), now - Window, cancellation);
        if (failures.Count < MostFailures) return null;
        var wait = failures[^MostFailures] + Window - now;
        return wait > TimeSpan.Zero ? wait : null;
    }

    public Task FailedAsync(IPAddress? caller, CancellationToken cancellation)
    {
        var now = time.GetUtcNow();
        return store.RecordLoginFailureAsync(Place(caller), now, now - Window, cancellation);
    }

    public Task SucceededAsync(IPAddress? caller, CancellationToken cancellation) => store.ClearLoginFailuresAsync(Place(caller), cancellation);

    // One IPv6 host commonly holds a whole /64, so it counts as one place.
    private static string Place(IPAddress? caller)
    {
        if (caller == null) return "unknown";
        if (caller.IsIPv4MappedToIPv6) caller = caller.MapToIPv4();
        if (caller.AddressFamily != AddressFamily.InterNetworkV6) return caller.ToString();
        var bytes = caller.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
